/*
 * Checks how a measurement record is turned into the text of an HTML report. Typically a test sets
 * the culture through ReportCulture, takes the record from ReportRecords.Bell, changes one or a
 * few fields, and passes a small template by reference to PageFilling, which rewrites it in place.
 * The assertions then look for fragments of the page. Two theories near the end call ChartData
 * directly, to see what curve texts from a file become before they reach the page's script. Time
 * comes from the fixed Clock, and Global.ProDevice is static state that a test must put back.
 */
using Microsoft.Extensions.Time.Testing;
using Tavrinox.Platform;
using Tavrinox.Records;
using Tavrinox.Report;

namespace Tavrinox.Tests.Report;

/// <summary>
/// Tests in one xUnit collection don't run in parallel with each other, which matters here because
/// Global.ProDevice is shared by the whole process.
/// </summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class PageFillingTests
{
    /// <summary>
    /// V and N take the same volume in two forms: V follows the locale and N keeps a decimal point,
    /// so 250.5 in de-DE gives "250,5" and "250.5". The bracketed row labels aren't filled by
    /// MakeDFORStringReplacements, so a test can use them to see whether a row is still there.
    /// </summary>
    private const string ValueTemplate =
        "V=[VOL]|N=[NVOL]|A=[NFavrg]|M=[NFmax]|"
        + "<tr><td>[Flow time]</td><td>[Ftime]s</td></tr>"
        + "<tr><td>[Voiding time]</td><td>[Vtime]s</td></tr>"
        + "<tr><td>[Time2max]</td><td>[TaMaxFlow]s</td></tr>"
        + "<tr><td>[Flow max]</td><td>[Fmax]ml/s</td></tr>"
        + "<tr><td>[Flow average]</td><td>[Favrg]ml/s</td></tr>";

    /// <summary>
    /// The fixed date makes ages repeatable: someone born on 1 June 1970 is 55 on 5 March 2026, as
    /// the birthday is still to come.
    /// </summary>
    private static readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 3, 5, 12, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Columns: culture, change to the record, fragments that must appear, fragments that must not.
    /// A volume of 120 is shown but flagged with "!!! ", while 0.5 and 3500 are replaced by
    /// "!!!!!"; 3000 still passes unmarked. For Fmax only the table cell is replaced, and M keeps
    /// the raw 250 or 0.8. A Time_before_Fmax of 6950 appears as 7.0, with TaMaxFlow in
    /// parentheses. TYPE_HOME loses the five table rows altogether, whereas TYPE_PRO keeps them.
    /// </summary>
    public static TheoryData<string, Action<DataFormat>, string[], string[]> ValueCases => new()
    {
        { "en-US", r => r.VOL = 120, ["V=120.0!!! |", "N=120|"], [] },
        { "en-US", r => r.VOL = 0.5, ["V=!!!!!|", "N=!!!!!|"], [] },
        { "en-US", r => r.VOL = 3500, ["V=!!!!!|", "N=!!!!!|"], [] },
        { "en-US", r => r.VOL = 3000, ["V=3000.0|", "N=3000|"], ["!!! "] },
        { "en-US", r => r.Fmax = 250, ["<td>!!!!!ml/s", "M=250|"], [] },
        { "en-US", r => r.Fmax = 0.8, ["<td>!!!!!ml/s", "M=0.8|"], [] },
        { "de-DE", r => { r.VOL = 250.5; r.Fmax = 21.93; }, ["V=250,5|", "N=250.5|", "M=21.93|", "<td>21,9ml/s"], [] },
        { "en-US", r => r.Ftime = 0.9m, ["<td>!!!!!s</td>"], [] },
        { "en-US", r => r.Vtime = 600.1m, ["<td>23.9s</td>", "<td>!!!!!s</td>"], [] },
        { "en-US", r => { r.Time_before_Fmax = 6950; r.TaMaxFlow = 7.2m; }, ["<td>7.0 (7.2)s</td>"], [] },
        { "en-US", r => r.DeviceType = DataFormat.TYPE_HOME, ["V=350.2|"], ["[Flow time]", "[Voiding time]", "[Time2max]", "[Flow max]", "[Flow average]", "<tr>"] },
        { "en-US", r => r.DeviceType = DataFormat.TYPE_PRO, ["<td>[Flow max]</td><td>21.9ml/s</td>"], [] },
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void Measured_values_are_shown_in_the_locale_with_implausible_ones_marked(string culture, Action<DataFormat> change,
        string[] shown, string[] absent)
    {
        using var _ = new ReportCulture(culture);
        var record = ReportRecords.Bell();
        change(record);
        // A const can't be passed by reference, so each case fills a local variable.
        var page = ValueTemplate;
        PageFilling.MakeDFORStringReplacements(ref page, record);
        foreach (var text in shown)
            Assert.Contains(text, page, StringComparison.Ordinal);
        foreach (var text in absent)
            Assert.DoesNotContain(text, page, StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty expectation means that no row is made, as for version 2. Two artefacts replace the
    /// whole sentence by their count in the unchanged version, but with version 3 the sentence
    /// stays and the artefact part is left out. Interruptions and fluctuations carry their counts
    /// in parentheses, and several shape classes can follow one another in one sentence.
    /// </summary>
    public static TheoryData<Action<DataFormat>, string> SentenceCases => new()
    {
        { r => r.Version = 2, "" },
        { r => { }, "<tr><td colspan=2>CurveIs bell formedwith goodQmax and borderlineQavrg. ArtefactsNone</td></tr>" },
        { r => r.ArtefactsNumber = 2, "<tr><td colspan=2>ArtefactsDetected2</td></tr>" },
        { r => { r.Version = 3; r.ArtefactsNumber = 2; }, "<tr><td colspan=2>CurveIs bell formedwith goodQmax and borderlineQavrg.</td></tr>" },
        { r => { r.Bell = false; r.Interruptions = true; r.InterruptionsNum = 2; r.Fluctuations = true; r.FluctuationsNum = 3; r.Plateau = true; },
            "<tr><td colspan=2>CurveIs intermittent(2) fluctuating(3) plateau formedwith goodQmax and borderlineQavrg. ArtefactsNone</td></tr>" },
        // At 499 ml the good maximum-flow line is 29.99 ml/s, at 720 ml it would be 30: 29.995 is good only if 720 counts as 499.
        { r => { r.VOL = 720; r.Fmax = 29.995; r.Favrg = 5; }, "CurveIs bell formedwith goodQmax and poorQavrg." },
        // An endless volume is read as 0 ml, where 6 ml/s is a good maximum flow and 3 ml/s a borderline average.
        { r => { r.VOL = double.PositiveInfinity; r.Fmax = 6; r.Favrg = 3; }, "formedwith borderlineQmax and goodQavrg." },
        { r => { r.VOL = 200; r.Fmax = 12; r.Favrg = 7.5; }, "formedwith poorQmax and poorQavrg." },
    };

    [Theory]
    [MemberData(nameof(SentenceCases))]
    public void The_curve_sentence_names_the_classes_and_the_nomogram_grades(Action<DataFormat> change, string expected)
    {
        using var _ = new ReportCulture("en-US");
        var record = ReportRecords.Bell();
        change(record);
        var row = PageFilling.CurveSentenceRow(record);
        // Every string contains the empty string, so Assert.Contains would pass on any row; the
        // empty case needs an equality check.
        if (expected.Length == 0)
            Assert.Equal("", row);
        else
            Assert.Contains(expected, row, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows without a change give the normal text of each value, and the others push one field
    /// out of range. Zero is an error for Hesitancy, PlateauRelLengthTQ and DTAT; the rate ratio
    /// fails on NaN and just above 1. For the volumes, 400 exceeds the 350.2 ml voided, and a T50
    /// of 30 lies below the T10 of 35.1 ml.
    /// </summary>
    public static TheoryData<Action<DataFormat>, string, string> ProCases => new()
    {
        { r => { }, "HesitancyText", "1.4s" },
        { r => r.Hesitancy = 0, "HesitancyText", "Error" },
        { r => { }, "T10text", "35.1ml" },
        { r => r.T10volume = -1, "T10text", "Error" },
        { r => r.T10volume = 400, "T10text", "Error" },
        { r => { }, "T50text", "175.3ml" },
        { r => r.T50volume = 30, "T50text", "Error" },
        { r => { }, "RateRatioQr", "0.67" },
        { r => r.PlateauFavrgFmaxQr = double.NaN, "RateRatioQr", "Error" },
        { r => r.PlateauFavrgFmaxQr = 1.01, "RateRatioQr", "Error" },
        { r => { }, "RatioTQ", "1.12s²/ml" },
        { r => r.PlateauRelLengthTQ = 0, "RatioTQ", "Error" },
        { r => { }, "RatioDTAT", "2.57" },
        { r => r.DTAT = 0, "RatioDTAT", "Error" },
    };

    [Theory]
    [MemberData(nameof(ProCases))]
    public void The_pro_table_shows_each_value_or_the_error_text(Action<DataFormat> change, string label, string expected)
    {
        using var _ = new ReportCulture("en-US");
        var record = ReportRecords.Bell();
        change(record);
        // The pro table is made only while this static flag is set. The finally block clears it
        // even when an assertion fails, so that later tests don't start with a pro phone.
        Global.ProDevice = true;
        try
        {
            var page = "<head></head>[insert3table]";
            PageFilling.MakeStringReplacements_Mobile(record, ref page, Clock);
            Assert.Contains("<tr><td>" + label + "</td><td>" + expected + "</td></tr>", page, StringComparison.Ordinal);
        }
        finally
        {
            Global.ProDevice = false;
        }
    }

    [Fact]
    public void The_pro_table_appears_only_for_a_record_from_version_3_on_a_pro_phone()
    {
        using var _ = new ReportCulture("en-US");
        // The table needs both a recent enough record and a pro phone. The placeholder goes in all
        // three cases, and the device suffix follows the phone alone: the version 2 record gets no
        // table but still ends with "(TXQ5 PRO)".
        foreach (var (version, pro, table) in new[] { (5, true, true), (2, true, false), (5, false, false) })
        {
            var record = ReportRecords.Bell();
            record.Version = version;
            Global.ProDevice = pro;
            try
            {
                var page = "[insert3table]|[TimeRec]";
                PageFilling.MakeStringReplacements_Mobile(record, ref page, Clock);
                Assert.Equal(table, page.Contains("HesitancyText", StringComparison.Ordinal));
                Assert.DoesNotContain("[insert3table]", page, StringComparison.Ordinal);
                Assert.EndsWith(pro ? "  (TXQ5 PRO)" : "  (TXQ5 HOME)", page, StringComparison.Ordinal);
            }
            finally
            {
                Global.ProDevice = false;
            }
        }
    }

    /// <summary>
    /// Block comments go together with the line breaks inside them. A line comment goes up to its
    /// CR LF, which stays; with a bare LF it isn't recognised as one. Double-quoted strings protect
    /// their slashes, including those after an escaped quote and those in verbatim strings with
    /// doubled quotes. Single quotes give no such protection, so the link in the href row is cut
    /// after "http:".
    /// </summary>
    public static TheoryData<string, string> CommentCases => new()
    {
        { "a/* gone */b", "ab" },
        { "a/* over\r\nlines */b", "ab" },
        { "x=1; // gone\r\ny=2;", "x=1; \r\ny=2;" },
        { "u=\"http://kept\"; // gone\r\n", "u=\"http://kept\"; \r\n" },
        { "s=\"a \\\" // still in\"; // gone\r\n", "s=\"a \\\" // still in\"; \r\n" },
        { "v=@\"//kept\"\"\"; // gone\r\n", "v=@\"//kept\"\"\"; \r\n" },
        { "<a href='http://x'>k</a>\r\nnext", "<a href='http:\r\nnext" },
        { "x=1; // stays without CR LF\ny=2;", "x=1; // stays without CR LF\ny=2;" },
    };

    [Theory]
    [MemberData(nameof(CommentCases))]
    public void Comments_go_and_quoted_strings_stay_whole(string page, string expected)
    {
        PageFilling.StripComments(ref page);
        Assert.Equal(expected, page);
    }

    [Fact]
    public void The_layout_rows_get_their_roles_in_order_and_a_third_keeps_its_style()
    {
        using var _ = new ReportCulture("en-US");
        const string row = "<div style=\"width:100%;\" class=\"row\">";
        var one = "<head></head>" + row;
        PageFilling.MakeStringReplacements_Mobile(ReportRecords.Bell(), ref one, Clock);
        Assert.Contains("<div class=\"row rowTop\">", one, StringComparison.Ordinal);
        // The closing quote ties the search to a class attribute, so a style rule that names
        // rowBottom wouldn't count.
        Assert.DoesNotContain("rowBottom\"", one, StringComparison.Ordinal);

        // The digits mark which row is which: the first two lose their inline style and gain a
        // role, and the third comes out unchanged.
        var three = "<head></head>" + row + "1" + row + "2" + row + "3";
        PageFilling.MakeStringReplacements_Mobile(ReportRecords.Bell(), ref three, Clock);
        Assert.EndsWith("<div class=\"row rowTop\">1<div class=\"row rowBottom\">2" + row + "3", three, StringComparison.Ordinal);
    }

    [Fact]
    public void The_rewriting_swaps_the_canvases_and_puts_the_print_rules_in()
    {
        using var _ = new ReportCulture("en-US");
        // One page holds a trigger for each rewriting step: float rules in the style block, the
        // end of the head, two canvases, two chart definitions and the size placeholders.
        var page = "<style>.row{display:flex}.col1{float:left;width:100%;}.col2{float:center;padding:10px;}.col3{float:center;padding:5px;width:100%;}</style></head>"
            + "<canvas id=\"can1\">A</canvas><canvas id=\"can2\">B</canvas>{type:'line'}{type:'line'}[X]x[Y]";
        PageFilling.MakeStringReplacements_Mobile(ReportRecords.Bell(), ref page, Clock);
        Assert.Contains("<style>@page{size:A4;margin:0;}@media print{", page, StringComparison.Ordinal);
        Assert.DoesNotContain("float:", page, StringComparison.Ordinal);
        Assert.Contains("</style><style>@page{size:A4;margin:8mm 8mm 10mm 8mm;}", page, StringComparison.Ordinal);
        Assert.DoesNotContain("</head>", page, StringComparison.Ordinal);
        // The ids change places while the contents A and B stay where they are, so a script that
        // draws by id now paints into the other position.
        Assert.Contains("<canvas id=\"can2\">A</canvas><canvas id=\"can1\">B</canvas>", page, StringComparison.Ordinal);
        // Split gives one piece more than there are matches, hence the minus one: both charts must
        // have received the options.
        Assert.Equal(2, page.Split("responsive:true,maintainAspectRatio:false,type:'line'").Length - 1);
        Assert.EndsWith("900x585", page, StringComparison.Ordinal);
    }

    [Fact]
    public void Blank_lines_go_and_the_template_lines_end_with_CR_LF_while_inserted_texts_keep_theirs()
    {
        using var _ = new ReportCulture("en-US");
        // The template mixes LF, CR and CR LF with lines of blanks and tabs. The line feed inside
        // the name must survive, which requires line ends to be normalised before the record's
        // texts are inserted.
        var page = "<head></head>\n  \n\t\r\nA\rB\r\n\r\n[NAME]";
        var record = ReportRecords.Bell();
        record.Name = "Ann\nLee";
        PageFilling.MakeStringReplacements_Mobile(record, ref page, Clock);
        Assert.StartsWith("<head><style>", page, StringComparison.Ordinal);
        Assert.EndsWith("</style>\r\nA\r\nB\r\nAnn\nLee, Age: 55", page, StringComparison.Ordinal);
    }

    /// <summary>
    /// The minimum date and a date after the clock's 2026 yield no age, and then the comma and the
    /// label are left out too.
    /// </summary>
    public static TheoryData<DateTime, string> BirthDates => new()
    {
        { new DateTime(1970, 6, 1), "Ann Lee, Age: 55" },
        { DateTime.MinValue, "Ann Lee" },
        { new DateTime(2031, 1, 1), "Ann Lee" },
    };

    [Theory]
    [MemberData(nameof(BirthDates))]
    public void The_age_follows_the_name_only_when_the_birth_date_gives_one(DateTime born, string shown)
    {
        using var _ = new ReportCulture("en-US");
        var record = ReportRecords.Bell();
        record.Name = "Ann Lee";
        record.DateOfBirth = born;
        var page = "<head></head><td>[NAME]</td>";
        PageFilling.MakeStringReplacements_Mobile(record, ref page, Clock);
        Assert.Contains("<td>" + shown + "</td>", page, StringComparison.Ordinal);
    }

    /// <summary>
    /// Columns: the name in the record, its form in the cell, and a fragment that must not occur
    /// anywhere on the page. Besides the HTML characters, "[" becomes "&amp;#91;", so a name that
    /// contains "[TimeRec]" no longer matches the placeholder when the other values are filled in.
    /// </summary>
    public static TheoryData<string, string, string> EscapeCases => new()
    {
        { "<img src=x onerror=alert(1)>", "&lt;img src=x onerror=alert(1)&gt;, Age: 55", "<img" },
        { "';alert(1)//", "&#39;;alert(1)//, Age: 55", "';" },
        { "\"><script>alert(1)</script>", "&quot;&gt;&lt;script&gt;alert(1)&lt;/script&gt;, Age: 55", "<script>alert" },
        { "Ann [TimeRec] & [curveread]", "Ann &#91;TimeRec] &amp; &#91;curveread], Age: 55", "TXQ5 HOME), Age" },
    };

    [Theory]
    [MemberData(nameof(EscapeCases))]
    public void A_name_from_a_record_is_text_on_the_page_and_can_fill_no_placeholder(string name, string shown, string never)
    {
        using var _ = new ReportCulture("en-US");
        var record = ReportRecords.Bell();
        record.Name = name;
        var page = "<head></head><td>[NAME]</td><span>[PictureName]</span>";
        PageFilling.MakeStringReplacements_Mobile(record, ref page, Clock);
        Assert.Contains("<td>" + shown + "</td>", page, StringComparison.Ordinal);
        Assert.DoesNotContain(never, page, StringComparison.Ordinal);
    }

    [Fact]
    public void A_label_with_an_apostrophe_or_markup_is_text_too()
    {
        // The dictionary supplies the label texts, here with an apostrophe and a tag. Only the
        // markup characters are encoded; the accented letter stays as it is.
        using var _ = new ReportCulture("fr-FR", new Dictionary<string, string> { ["Time"] = "Temps d'écoulement <s>", ["Age"] = "Âge" });
        var page = "<head></head><span id=\"lblTime\">[TimeStr]</span>";
        PageFilling.MakeStringReplacements_Mobile(ReportRecords.Bell(), ref page, Clock);
        Assert.EndsWith("<span id=\"lblTime\">Temps d&#39;écoulement &lt;s&gt;</span>", page, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each entry between commas is judged alone: a finite number is written with two decimals, so
    /// 2.5 becomes 2.50, and anything else becomes null. The null keeps the entry's place, so later
    /// values don't shift along the axis. A trailing comma is kept if present and not added if
    /// absent.
    /// </summary>
    public static TheoryData<string, string> ValueCurveCases => new()
    {
        { "0.00,1.50,12.35,", "0.00,1.50,12.35," },
        { "0.00,-1.50,12.35", "0.00,-1.50,12.35" },
        { "", "" },
        { "1.00,]});alert(1);//,2.5,", "1.00,null,2.50," },
        { "1.00,∞,NaN,", "1.00,null,null," },
    };

    [Theory]
    [MemberData(nameof(ValueCurveCases))]
    public void A_value_curve_from_a_file_reaches_the_script_as_numbers_only(string curve, string expected) =>
        Assert.Equal(expected, ChartData.Values(curve));

    /// <summary>
    /// An entry that isn't a quoted time becomes an empty quoted text instead of disappearing, so
    /// the number of axis points stays the same.
    /// </summary>
    public static TheoryData<string, string> TimeCurveCases => new()
    {
        { "'0:00.00','1:05.43',", "'0:00.00','1:05.43'," },
        { "'0:00.00','1:05.43'", "'0:00.00','1:05.43'" },
        { "'0:00.00',');alert(1);//',", "'0:00.00',''," },
        { "'0:00.00',\"x\",", "'0:00.00',''," },
    };

    [Theory]
    [MemberData(nameof(TimeCurveCases))]
    public void A_time_axis_from_a_file_reaches_the_script_as_quoted_times_only(string curve, string expected) =>
        Assert.Equal(expected, ChartData.TimeAxis(curve));

    /// <summary>
    /// The last argument set to true means that case is ignored. An empty search text leaves the
    /// input of ReplaceFirst unchanged and isn't found by ContainsWord, unlike string.Contains,
    /// which finds it in any string.
    /// </summary>
    [Fact]
    public void First_replacement_and_word_search_treat_empty_texts_and_case_as_the_flag_says()
    {
        Assert.Equal("aXbab", PageFilling.ReplaceFirst("abbab", "b", "X", false));
        Assert.Equal("aXbab", PageFilling.ReplaceFirst("aBbab", "b", "X", true));
        Assert.Equal("XBbab", PageFilling.ReplaceFirst("aBbab", "a", "X", false));
        Assert.Equal("abc", PageFilling.ReplaceFirst("abc", "", "X", false));
        Assert.Equal("", PageFilling.ReplaceFirst("", "a", "X", false));
        Assert.Equal("abc", PageFilling.ReplaceFirst("abc", "z", "X", false));
        Assert.True(PageFilling.ContainsWord("Hello", "LL", true));
        Assert.False(PageFilling.ContainsWord("Hello", "LL", false));
        Assert.False(PageFilling.ContainsWord("Hello", "", false));
        Assert.False(PageFilling.ContainsWord("", "a", true));
    }
}
