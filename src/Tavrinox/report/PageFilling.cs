using System.Globalization;
using System.Text.RegularExpressions;
using Tavrinox.Analysis;
using Tavrinox.Platform;
using Tavrinox.Records;
using static Tavrinox.App.I18n.Translations;

namespace Tavrinox.Report;

/// <summary>
/// Turns the page template and a measurement record into the finished report page. Plain text work: every
/// replacement is literal, ordinal and case-sensitive, and no HTML is parsed.
/// </summary>
/// <remarks>
/// Text that comes from a record (a file someone else may have written) or from a language table lands in the page's
/// HTML only, escaped; the page's script reads its texts from there. Numbers and curves are the only record values that
/// reach the script, and curves from a file are checked first (<see cref="ChartData"/>).
/// </remarks>
public static partial class PageFilling
{
    public const string Unreadable = "!!!!!";

    /// <summary>Written to <see cref="DataFormat.DeviceModel"/> of a measurement taken with the simulated device.</summary>
    public const string SimulatedDeviceModel = "Simulated device";

    public const string SimulatedDeviceNotice = "SIMULATED DEVICE \u2013 not a measurement of a patient";

    private const string PrintLayoutRules =
        "@page{size:A4;margin:0;}@media print{html,body{margin:0;padding:0;}.page-break{display:block;height:0;break-before:page;page-break-before:always;}.row{display:flex;gap:10px;width:100%;}.rowTop{flex-direction:row;flex-wrap:nowrap;}.rowTop>.col2{flex:1 1 0;min-width:0;break-inside:avoid;page-break-inside:avoid;}.rowBottom{display:block;width:100%;}.rowBottom>.col3{display:block;width:100%;break-inside:avoid;page-break-inside:avoid;margin:0 0 8mm 0;}#can1,#can2,canvas,svg,img{display:block;width:100%!important;max-width:100%!important;height:auto!important;}}@media (max-width:600px){.rowTop{flex-direction:column;}.rowTop>.col2{flex:0 0 100%;}}";

    private const string PrintStyleBlock =
        "<style>@page{size:A4;margin:8mm 8mm 10mm 8mm;}@media print{body{margin:0!important;padding:0!important;}#report,.report,.page,main{padding:0!important;} .print-pad{padding:6mm 6mm 0 6mm;} h1,h2,h3{margin:4mm 0 2mm 0;line-height:1.05;font-size:15px;} table{border-collapse:collapse;margin:0 0 2mm 0;width:100%;} td,th{padding:1px 3px;line-height:1.05;font-size:10.5px;} tr{height:auto;} .rowTop canvas{transform:scale(1.00);transform-origin:top left;} .row{width:100%;} .rowBottom>.col3{height:55mm;margin:0 0 2mm 0;break-inside:avoid;page-break-inside:avoid;} .rowBottom canvas{width:100%!important;height:100%!important;max-width:100%!important;transform:none!important;}}</style>";

    private const string LayoutRow = "<div style=\"width:100%;\" class=\"row\">";

    private static readonly string[] _homeRemovedRows =
    [
        "<tr><td>[Flow time]</td><td>[Ftime]s</td></tr>",
        "<tr><td>[Voiding time]</td><td>[Vtime]s</td></tr>",
        "<tr><td>[Time2max]</td><td>[TaMaxFlow]s</td></tr>",
        "<tr><td>[Flow max]</td><td>[Fmax]ml/s</td></tr>",
        "<tr><td>[Flow average]</td><td>[Favrg]ml/s</td></tr>",
    ];

    // Label placeholders in the order they are filled; null keys are the three filled from the record.
    private static readonly (string Placeholder, string? Key)[] _labels =
    [
        ("[Uroflowmetry report]", "UroflowmetryReport"),
        ("[Sax]", null),
        ("[Name]", "Name"),
        ("[NAME]", null),
        ("[Flow time]", "FlowTime"),
        ("[Voiding time]", "VoidingTime"),
        ("[Time2max]", "TimeAtMaxFlow"),
        ("[Flow max]", "MaxFlow"),
        ("[Flow average]", "AverageFlow"),
        ("[Measurement nr.]", "MeasurementNr"),
        ("[Recorded]", "Recorded"),
        ("[TimeRec]", null),
        ("[Volume]", "Volume"),
        ("[Flow]", "Flow"),
        ("[FlowMlVoidedVolumeMlChart]", "FlowMlVoidedVolumeMlChart"),
        ("[AvgFRateSiroky]", "AverageFlowRate"),
        ("[MaxFRateSiroky]", "MaximumFlowRate"),
        ("[VChart]", "VolumeChart"),
        ("[FlowChart]", "FlowChart"),
        ("[TimeStr]", "Time"),
    ];

    [GeneratedRegex("""/\*(.*?)\*/|//(.*?)\r?\r\n|"((\\[^\n\r])|[^"\n\r])*"|@("[^"]*")+""", RegexOptions.Singleline)]
    private static partial Regex CommentsAndStrings();

    [GeneratedRegex("(?m)^[ \t]*\n")]
    private static partial Regex BlankLines();

    /// <summary>The whole report page of a stored record, its curves taken from the record.</summary>
    public static string PageFromRecord(DataFormat record, TimeProvider clock)
    {
        var page = Pejdz.SitePejdz;
        StripComments(ref page);
        MakeStringReplacements_Mobile(record, ref page, clock);
        MakeStringReplacementsGraph(ref page, record);
        return page;
    }

    /// <summary>Removes script comments; quoted strings are kept whole, a "//" inside them included.</summary>
    public static void StripComments(ref string page) =>
        page = CommentsAndStrings().Replace(page, static m =>
            m.Value.StartsWith("/*", StringComparison.Ordinal) ? ""
            : m.Value.StartsWith("//", StringComparison.Ordinal) ? "\r\n"
            : m.Value);

    /// <summary>The layout and print rewriting and every label and value placeholder, for <paramref name="record"/>.</summary>
    public static void MakeStringReplacements_Mobile(DataFormat record, ref string page, TimeProvider clock)
    {
        dd.Log("MSR");
        page = page.Replace("[X]", "900", StringComparison.Ordinal).Replace("[Y]", "585", StringComparison.Ordinal);

        const string ThreeDivs = "</div></div></div>";
        if (ContainsWord(page, ThreeDivs, true))
        {
            dd.Log("FOUND 1");
            page = ReplaceFirst(page, ThreeDivs, "</div></div>", true);
            if (ContainsWord(page, ThreeDivs, true))
                dd.Log("FOUND 11");
        }

        page = page.Replace("</br>", "<br>", StringComparison.Ordinal).Replace("<br>\r\n<p>\r\n", "", StringComparison.Ordinal);

        page = ReplaceFirst(page, ".row{display:flex}", "[STAJL]", false);
        page = ReplaceFirst(page, ".col1{float:left;width:100%;}", "", false);
        page = ReplaceFirst(page, ".col2{float:center;padding:10px;}", "", false);
        page = ReplaceFirst(page, ".col3{float:center;padding:5px;width:100%;}", "", false);
        page = page.Replace("type:'line'", "responsive:true,maintainAspectRatio:false,type:'line'", StringComparison.Ordinal);
        page = ReplaceFirst(page, "[STAJL]", PrintLayoutRules, false);
        page = ReplaceFirst(page, "</head>", PrintStyleBlock, false);

        page = ReplaceFirst(page, LayoutRow, "<div class=\"row rowTop\">", false);
        page = ReplaceFirst(page, LayoutRow, "<div class=\"row rowBottom\">", false);

        page = ReplaceFirst(page, "id=\"can1\"", "KEN1", false);
        page = ReplaceFirst(page, "id=\"can2\"", "id=\"can1\"", false);
        page = ReplaceFirst(page, "KEN1", "id=\"can2\"", false);

        page = page.Replace("[BodyEnd]", Pejdz.BodyEnd_Mobile, StringComparison.Ordinal);

        page = page.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n');
        page = BlankLines().Replace(page, "");
        page = page.Replace("\n", "\r\n", StringComparison.Ordinal);

        MakeDFORStringReplacements(ref page, record);

        page = page.Replace("[PDF]", "", StringComparison.Ordinal).Replace("[IOS1]", "", StringComparison.Ordinal);

        foreach (var (placeholder, key) in _labels)
        {
            var text = key is not null ? Html(T(key)) : placeholder switch
            {
                "[Sax]" => record.MaleGender ? "" : Html(T("SirokyForMalesOnly")),
                "[NAME]" => Html(record.Name + AgeText(record.DateOfBirth, clock)),
                _ => Html(record.TimeRec.ToString(CultureInfo.CurrentCulture) + " " + (Global.ProDevice ? " (TXQ5 PRO)" : " (TXQ5 HOME)")),
            };
            page = page.Replace(placeholder, text, StringComparison.Ordinal);
        }

        page = page.Replace("[SimulatedDevice]", IsSimulated(record) ? Html(SimulatedDeviceNotice) : "", StringComparison.Ordinal);
        page = page.Replace("[PictureName]", Html(PictureName(record.Name)), StringComparison.Ordinal);

        page = page.Replace("[curveread]", CurveSentenceRow(record), StringComparison.Ordinal);

        dd.Log(string.Format(CultureInfo.InvariantCulture, "gggggggggg dfor.version {0}     pro: {1}", record.Version, Global.ProDevice));
        if (record.Version > 2 && Global.ProDevice)
        {
            page = page.Replace("[insert3table]", Pejdz.Insert3table, StringComparison.Ordinal);
            FillProTable(ref page, record);
        }
        else
        {
            page = page.Replace("[insert3table]", "", StringComparison.Ordinal);
        }
    }

    /// <summary>The measured-value placeholders. A HOME record loses its five time and flow rows.</summary>
    public static void MakeDFORStringReplacements(ref string page, DataFormat record)
    {
        var c = CultureInfo.CurrentCulture;
        var volumeReadable = record.VOL is >= 1 and <= 3000;
        page = page.Replace("[VOL]", volumeReadable ? record.VOL.ToString("0.0", c) + (record.VOL < 150 ? "!!! " : "") : Unreadable,
            StringComparison.Ordinal);
        page = page.Replace("[NVOL]", volumeReadable ? PointNumber(record.VOL) : Unreadable, StringComparison.Ordinal);
        page = page.Replace("[NFavrg]", PointNumber(record.Favrg), StringComparison.Ordinal);
        page = page.Replace("[NFmax]", PointNumber(record.Fmax), StringComparison.Ordinal);

        if (record.DeviceType is not (DataFormat.TYPE_OLD or DataFormat.TYPE_PRO))
        {
            foreach (var row in _homeRemovedRows)
                page = page.Replace(row, "", StringComparison.Ordinal);
            return;
        }

        page = page.Replace("[Ftime]", IsInbetween(record.Ftime, 1, 600) ? record.Ftime.ToString("0.#", c) : Unreadable,
            StringComparison.Ordinal);
        page = page.Replace("[Vtime]", IsInbetween(record.Vtime, 1, 600) ? record.Vtime.ToString("0.0", c) : Unreadable,
            StringComparison.Ordinal);
        page = page.Replace("[TaMaxFlow]",
            (record.Time_before_Fmax / 1000).ToString("0.0", c) + " (" + record.TaMaxFlow.ToString("0.0", c) + ")",
            StringComparison.Ordinal);
        page = page.Replace("[Fmax]", FlowRate(record.Fmax), StringComparison.Ordinal);
        page = page.Replace("[Favrg]", FlowRate(record.Favrg), StringComparison.Ordinal);
    }

    /// <summary>The three curve placeholders from the record's curve texts, checked because a file may hold anything.</summary>
    public static void MakeStringReplacementsGraph(ref string page, DataFormat record) =>
        page = InsertCurves(page, ChartData.Values(record.LCrt1), ChartData.Values(record.LCrt2), ChartData.TimeAxis(record.LCrtTime));

    /// <summary>
    /// Every "[LCrt1]", "[LCrt2]" and "[LCrtTime]" of <paramref name="page"/> replaced by its curve, in one pass and one
    /// new text, since the curves are long.
    /// </summary>
    public static string InsertCurves(string page, string volume, string flow, string time)
    {
        var b = new System.Text.StringBuilder(page.Length + 2 * (volume.Length + flow.Length + time.Length));
        var rest = page.AsSpan();
        while (true)
        {
            var at = rest.IndexOf("[LCrt", StringComparison.Ordinal);
            if (at < 0)
                break;
            b.Append(rest[..at]);
            rest = rest[at..];
            var (placeholder, curve) = rest.StartsWith("[LCrt1]") ? ("[LCrt1]", volume)
                : rest.StartsWith("[LCrt2]") ? ("[LCrt2]", flow)
                : rest.StartsWith("[LCrtTime]") ? ("[LCrtTime]", time)
                : ("[LCrt", "[LCrt");
            b.Append(curve);
            rest = rest[placeholder.Length..];
        }
        return b.Append(rest).ToString();
    }

    /// <summary><paramref name="text"/> with the first occurrence of <paramref name="oldValue"/> replaced.</summary>
    public static string ReplaceFirst(string text, string oldValue, string newValue, bool ignoreCase)
    {
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(oldValue))
            return text;
        var at = text.IndexOf(oldValue, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
        return at < 0 ? text : string.Concat(text.AsSpan(0, at), newValue, text.AsSpan(at + oldValue.Length));
    }

    /// <summary>True when <paramref name="word"/> occurs in <paramref name="text"/>; false when either is empty.</summary>
    public static bool ContainsWord(string text, string word, bool ignoreCase) =>
        !string.IsNullOrEmpty(text) && !string.IsNullOrEmpty(word)
        && text.Contains(word, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    // A record without a birth date holds the smallest date, which would read as an age of two thousand years; an
    // age that is unknown or lies in the future is left out rather than printed as a clinical fact.
    private static string AgeText(DateTime dateOfBirth, TimeProvider clock)
    {
        if (dateOfBirth == DateTime.MinValue || dateOfBirth > clock.GetLocalNow().DateTime)
            return "";
        return ", " + T("Age") + ": " + TavrinoxUroflow.Age(dateOfBirth, clock).ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>The row that describes the curve with the nomogram classes; empty for records before version 3.</summary>
    public static string CurveSentenceRow(DataFormat record)
    {
        if (record.Version < 3)
            return "";
        var s = T("CurveIs");
        if (record.Interruptions)
            s += " " + T("intermittent") + "(" + record.InterruptionsNum.ToString(CultureInfo.CurrentCulture) + ")";
        if (record.Fluctuations)
            s += " " + T("fluctuating") + "(" + record.FluctuationsNum.ToString(CultureInfo.CurrentCulture) + ")";
        if (record.Plateau)
            s += " " + T("plateau");
        if (record.Bell)
            s += " " + T("bell");
        s += " " + T("formedwith") + " ";

        var v = NomogramVolume(record.VOL);
        var q = TavrinoxUroflow.HowGoodIsTheMaximumFlow(record.Fmax, v);
        dd.Log("fmg " + q.ToString(CultureInfo.InvariantCulture));
        s += FlowClass(q, "poorQmax", "borderlineQmax", "goodQmax");
        var a = TavrinoxUroflow.HowGoodIsTheAverageFlow(record.Favrg, v);
        dd.Log("fag " + a.ToString(CultureInfo.InvariantCulture));
        s += " " + T("and") + " " + FlowClass(a, "poorQavrg", "borderlineQavrg", "goodQavrg") + ".";

        if (record.Version > 3)
            s = record.ArtefactsNumber < 1 ? s + " " + T("ArtefactsNone") : T("ArtefactsDetected2");
        return "<tr><td colspan=2>" + Html(s) + "</td></tr>";
    }

    /// <summary>The volume the nomograms are read at: whole millilitres, 0 to 499, and 0 for an endless or unreadable volume.</summary>
    public static int NomogramVolume(double vol) =>
        double.IsPositiveInfinity(vol) || double.IsNaN(vol) ? 0 : (int)Math.Clamp(Math.Truncate(vol), 0, 499);

    /// <summary>
    /// The name part of the chart pictures: the name in lower case with blanks as "_", and, like a store file name,
    /// with nothing that could lead out of the download folder.
    /// </summary>
    public static string PictureName(string? name) => StoreFileNames.UserPart(name).ToLower(CultureInfo.CurrentCulture);

    public static bool IsSimulated(DataFormat record) => record.DeviceModel == SimulatedDeviceModel;

    private static void FillProTable(ref string page, DataFormat record)
    {
        var c = CultureInfo.CurrentCulture;
        var error = Html(T("Error"));
        (string, string)[] values =
        [
            ("[HesitStr]", Html(T("HesitancyText"))),
            ("[HesitNum]", record.Hesitancy > 0 ? record.Hesitancy.ToString("0.0", c) + "s" : error),
            ("[T10text]", Html(T("T10text"))),
            ("[T10num]", record.T10volume >= 0 && record.T10volume <= record.VOL ? record.T10volume.ToString(c) + "ml" : error),
            ("[T50text]", Html(T("T50text"))),
            ("[T50num]", record.T10volume <= record.T50volume && record.T50volume <= record.VOL ? record.T50volume.ToString(c) + "ml" : error),
            ("[RateQRstr]", Html(T("RateRatioQr"))),
            ("[RateQRnum]", record.PlateauFavrgFmaxQr <= 1 ? record.PlateauFavrgFmaxQr.ToString("0.00", c) : error),
            ("[RatioTQstr]", Html(T("RatioTQ"))),
            ("[RatioTQnum]", record.PlateauRelLengthTQ > 0 ? record.PlateauRelLengthTQ.ToString("0.00", c) + "s²/ml" : error),
            ("[RatioDTATstr]", Html(T("RatioDTAT"))),
            ("[RatioDTATnum]", record.DTAT > 0 ? record.DTAT.ToString("0.00", c) : error),
        ];
        foreach (var (placeholder, text) in values)
            page = page.Replace(placeholder, text, StringComparison.Ordinal);
    }

    private static string FlowClass(int grade, string poor, string borderline, string good) => grade switch
    {
        -2 => T(poor),
        -1 => T(borderline),
        0 or 1 => T(good),
        _ => "",
    };

    private static string FlowRate(double value) =>
        value is >= 1 and <= 200 ? value.ToString("0.0", CultureInfo.CurrentCulture) : Unreadable;

    private static string PointNumber(double value) => value.ToString(CultureInfo.CurrentCulture).Replace(",", ".", StringComparison.Ordinal);

    private static bool IsInbetween(decimal x, decimal lower, decimal upper) => lower <= x && x <= upper;

    private static readonly System.Buffers.SearchValues<char> HtmlSpecial = System.Buffers.SearchValues.Create("&<>\"'[");

    /// <summary>
    /// <paramref name="text"/> safe in HTML text and attribute values. "[" is written as a character reference too, so a
    /// name can never hold a placeholder that a later step fills.
    /// </summary>
    public static string Html(string text)
    {
        if (text.AsSpan().IndexOfAny(HtmlSpecial) < 0)
            return text;
        var b = new System.Text.StringBuilder(text.Length + 16);
        foreach (var ch in text)
        {
            switch (ch)
            {
                case '&': b.Append("&amp;"); break;
                case '<': b.Append("&lt;"); break;
                case '>': b.Append("&gt;"); break;
                case '"': b.Append("&quot;"); break;
                case '\'': b.Append("&#39;"); break;
                case '[': b.Append("&#91;"); break;
                default: b.Append(ch); break;
            }
        }
        return b.ToString();
    }
}
