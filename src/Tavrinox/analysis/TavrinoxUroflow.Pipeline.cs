using Tavrinox.Records;

namespace Tavrinox.Analysis;

public static partial class TavrinoxUroflow
{
    /// <summary>Result codes of <see cref="ProcessData2"/>.</summary>
    public const int ResultOk = 0;
    public const int ResultNoSamples = -1;
    public const int ResultEmptyVolume = -2;
    public const int ResultVolumeTooHigh = 4;
    public const int ResultFailed = 7;
    public const int ResultIndexOutOfRange = 9;

    /// <summary>Result code of <see cref="ProcessData_Version1"/> for any failure.</summary>
    public const int ResultVersion1Failed = 1;

    private const float MaxSampleVolume = 10000.0f;
    // Thresholds are 32-bit floats like the samples they are compared with: a flow field of 100 decodes to
    // exactly 0.2f, which is not above the 0.2 ml/s threshold.
    private const float TrimFlow = 0.2f;
    private const int MinimumSamples = 40;

    /// <summary>
    /// Decodes a version-2 read-out: the samples, the trimmed curve and the device's own results from the
    /// parameter block. Never raises; returns one of the result codes.
    /// </summary>
    /// <remarks>
    /// Outputs are <c>ref</c>: a run that stops early leaves the controller's fields it had not reached yet.
    /// </remarks>
    public static int ProcessData2(byte[] receiveBytes, float[] ArrayIN, float[] ArrayDif, uint[] ArrayStamp,
        ref double RecAverageFlow, ref ulong MeasurementsCount, ref uint ArrayOLD, DataFormat DFOR,
        ref int TimeBetweenMeasurements, ref int FmaxIndex, ref double RecFlowMAX, ref uint TimeAtMaxFlow,
        ref float WholeFlowTime, bool display)
    {
        try
        {
            AnalysisTrace.Line("Start Processing Data VERSION 2");
            WholeFlowTime = 0;
            int count = ReadU16BigEndian(receiveBytes, 0);
            ArrayOLD = (uint)count;
            // A count the arrays cannot hold is as unusable as one outside the device's range.
            if (count < 2 || count > MaxHeaderCount || count > ArrayIN.Length)
            {
                return ResultNoSamples;
            }
            AnalysisTrace.Line($"---ARRAYOLD = {count}---");
            RecAverageFlow = DecodeHeaderAverageFlow(receiveBytes);
            MeasurementsCount = ReadU16BigEndian(receiveBytes, 10);
            AnalysisTrace.Line($"COUNTER (only up to 2B){MeasurementsCount}");
            AnalysisTrace.Line($"DATA LOOPS: {count}");

            bool trace = display && AnalysisTrace.Enabled;
            int whole = SamplesInBuffer(receiveBytes, count);
            if (!trace && whole == count)
            {
                int tooHigh = DecodeSamples(receiveBytes.AsSpan(HeaderLength, SampleRecordLength * count),
                    ArrayIN.AsSpan(0, count), ArrayStamp.AsSpan(0, count), ArrayDif.AsSpan(0, count));
                if (tooHigh >= 0)
                {
                    return ResultVolumeTooHigh;
                }
            }
            else
            {
                // A buffer cut off inside the samples, or a trace of each: the samples one by one, failing where the
                // bytes end.
                for (int k = 0; k < count; k++)
                {
                    int o = HeaderLength + SampleRecordLength * k;
                    float volume = DecodeVolume(ReadU32(receiveBytes, o));
                    if (volume > MaxSampleVolume)
                    {
                        return ResultVolumeTooHigh;
                    }
                    ArrayIN[k] = volume;
                    ArrayStamp[k] = ReadU32(receiveBytes, o + 4);
                    ArrayDif[k] = ReadU16(receiveBytes, o + 8) / 500f;
                    if (trace)
                    {
                        AnalysisTrace.Line($"{k:000} !!!! AIN={volume} AStamp={ArrayStamp[k]:00000} ADif={ArrayDif[k]} from i={o} to {o + SampleRecordLength}");
                    }
                }
            }
            AnalysisTrace.Line($" A={count} ArrayOLD={count}");
            AnalysisTrace.Line($" I0={ArrayIN[0]} S0={ArrayStamp[0]} D0={ArrayDif[0]}");
            ArrayIN[0] = 0;
            ArrayStamp[0] = 0;
            ArrayDif[0] = 0;

            // The last entry with flow ends the curve; the scan starts at the last decoded sample, never
            // at an entry a longer earlier read-out left behind.
            for (int i = count - 1; i >= 1; i--)
            {
                if (ArrayDif[i] > TrimFlow)
                {
                    ArrayOLD = (uint)i;
                    break;
                }
            }
            AnalysisTrace.Line(new string('%', 63));

            if (!CheckArrayInValidity(ArrayIN))
            {
                return ResultEmptyVolume;
            }

            int samplesEnd = HeaderLength + SampleRecordLength * count;
            int marker = FindSequence(receiveBytes, samplesEnd);
            if (marker < 0)
            {
                AnalysisTrace.Line("XL ProcessData2 parameter block marker missing");
                return ResultNoSamples;
            }
            int p = marker + ParameterBlockMarker.Length;
            AnalysisTrace.Line($"GOT START AT {p}");
            ReadParameterBlock(receiveBytes, p, DFOR, ref TimeBetweenMeasurements, ref FmaxIndex, ref RecFlowMAX,
                ref TimeAtMaxFlow, ref RecAverageFlow, display);
            // The record keeps what the device sent; a block no voiding has is no result to show.
            if (ClinicalRanges.Implausible(DFOR, TimeBetweenMeasurements) is { } implausible)
            {
                AnalysisTrace.Line($"XL ProcessData2 implausible parameter block: {implausible}");
                return ResultNoSamples;
            }

            if (ArrayOLD >= MinimumSamples)
            {
                AnalysisTrace.Line($"TBM {TimeBetweenMeasurements}");
                AnalysisTrace.Line($"AO {ArrayOLD}");
                CurveText.MakeStringFromVolumeRecords(receiveBytes.AsSpan(HeaderLength), ArrayOLD, out DFOR.LCrt1_orig);
                DFOR.LCrt2_orig = "0.00";
                CurveText.MakeStringFromArrayTime(ArrayStamp, out DFOR.LCrtTime_orig, ArrayOLD);
                return ResultOk;
            }
            return ResultNoSamples;
        }
        catch (Exception ex)
        {
            string text = ex.ToString();
            AnalysisTrace.Line($"XL ProcessData2 {text}");
            RecAverageFlow = 0;
            RecFlowMAX = 0;
            WholeFlowTime = 0;
            ArrayOLD = 0;
            Array.Clear(ArrayIN);
            Array.Clear(ArrayStamp);
            Array.Clear(ArrayDif);
            Array.Clear(receiveBytes);
            DFOR.Fmax = 0;
            return text.Contains("IndexOutOfRange", StringComparison.Ordinal) ? ResultIndexOutOfRange : ResultFailed;
        }
    }

    /// <summary>
    /// Decodes a version-1 read-out relative to its first sample, smooths the volume artefacts and derives the
    /// flow. Returns 0, or 1 for any failure; never raises.
    /// </summary>
    /// <remarks>
    /// The flow is derived from the volume as decoded, before the artefacts are smoothed: the smoothing draws a
    /// line back to the start of the rise, which would flatten the flow's peak, while the flow conditioning
    /// absorbs a knock's spike. <paramref name="RecAverageFlow"/> is not written.
    /// </remarks>
    public static int ProcessData_Version1(byte[] receiveBytes, float[] ArrayIN, float[] ArrayDif, uint[] ArrayStamp,
        DataFormat DFOR, ref double RecAverageFlow, ref double DeviceAverageFlow, ref float WholeFlowTime,
        ref ulong MeasurementsCount, ref int TimeBetweenMeasurements, ref uint ArrayOLD)
    {
        try
        {
            AnalysisTrace.Line("Start Processing Data VERSION 1");
            int header = ReadU16BigEndian(receiveBytes, 0);
            if (header < 2 || header > MaxHeaderCount)
            {
                return ResultVersion1Failed;
            }
            int n = header - 1;
            AnalysisTrace.Line($"---ARRAYOLD = {n}---");
            DeviceAverageFlow = DecodeHeaderAverageFlow(receiveBytes);
            WholeFlowTime = 0;
            MeasurementsCount = ReadU16BigEndian(receiveBytes, 10);
            AnalysisTrace.Line($"DATA LOOPS: {n}");

            bool trace = AnalysisTrace.Enabled;
            float volumeOffset = 0;
            uint stampOffset = 0;
            int samples = n;
            int k = 0;
            if (!trace && n <= ArrayIN.Length && n <= ArrayStamp.Length && SamplesInBuffer(receiveBytes, n) == n)
            {
                samples = DecodeVersion1Samples(receiveBytes.AsSpan(HeaderLength, SampleRecordLength * n),
                    ArrayIN.AsSpan(0, n), ArrayStamp.AsSpan(0, n));
                k = n;
            }
            for (; k < n; k++)
            {
                int o = HeaderLength + SampleRecordLength * k;
                float volume = DecodeVolume(ReadU32(receiveBytes, o));
                if (k == 0)
                {
                    volumeOffset = volume;
                    ArrayIN[0] = 0;
                    AnalysisTrace.Line($"INZERO = {volumeOffset}");
                }
                else
                {
                    ArrayIN[k] = volume - volumeOffset;
                }
                uint stamp = ReadU32(receiveBytes, o + 4);
                if (k == 0)
                {
                    stampOffset = stamp;
                    AnalysisTrace.Line($"STAMP ZERO={stampOffset}");
                }
                if (stamp != 0)
                {
                    // Relative to the first stamp; an earlier stamp wraps like the device's counter.
                    ArrayStamp[k] = unchecked(stamp - stampOffset);
                }
                else
                {
                    ArrayStamp[k] = 0;
                    AnalysisTrace.Line("HHHHHHHHHHHHHHHHHHHHHH Stamp=0");
                    if (k > 0)
                    {
                        samples = k - 1;
                    }
                }
                if (trace)
                {
                    AnalysisTrace.Line($"{k} !!!! ArrayIN={ArrayIN[k]} ArrayStamp={ArrayStamp[k]}");
                }
            }
            AnalysisTrace.Line($" A={n}");
            ArrayOLD = (uint)samples;
            if (samples < MinimumSamples)
            {
                return ResultVersion1Failed;
            }

            TimeBetweenMeasurements = FindTimeBetweenMeasurements(ArrayStamp, ArrayOLD);
            AnalysisTrace.Line($"TBM {TimeBetweenMeasurements}");
            AnalysisTrace.Line($"AO {ArrayOLD}");
            CurveText.MakeStringFromArray(ArrayIN, out DFOR.LCrt1_orig, ArrayOLD);
            AnalysisTrace.Line("AO2");
            DFOR.LCrt2_orig = "0.00";
            CurveText.MakeStringFromArrayTime(ArrayStamp, out DFOR.LCrtTime_orig, ArrayOLD);
            AnalysisTrace.Line("AO3");

            ArrayInToArrayDif(ArrayIN, ArrayStamp, ArrayDif, out WholeFlowTime, ArrayOLD);
            AnalysisTrace.Line($"ARDIF {ArrayDif[1]} {ArrayDif[2]}");
            AnalysisTrace.Line("AO4");
            // A curve along which nothing flowed is no voiding; its average flow would be 0 / 0.
            if (!(WholeFlowTime > 0))
            {
                AnalysisTrace.Line("XL ProcessData0 no flow time");
                return ResultVersion1Failed;
            }
            DFOR.ArtefactsNumber = FindArtefactsInVolumeAndSmoothThem(ArrayIN, ArrayOLD);
            AnalysisTrace.Line("AO5");
            return ResultOk;
        }
        catch (Exception ex)
        {
            AnalysisTrace.Line($"XL ProcessData0 {ex}");
            return ResultVersion1Failed;
        }
    }

    private static void ReadParameterBlock(byte[] b, int p, DataFormat DFOR, ref int TimeBetweenMeasurements,
        ref int FmaxIndex, ref double RecFlowMAX, ref uint TimeAtMaxFlow, ref double RecAverageFlow, bool display)
    {
        // A block cut off by the end of the buffer fails here, before any field is taken from it, whether or not the
        // peak entries at its end are read for the log.
        _ = b[p + ParameterBlockLength - 1];
        TimeBetweenMeasurements = b[p];
        FmaxIndex = ReadU16(b, p + 1);
        RecFlowMAX = ReadS32(b, p + 3) / 100.0;
        DFOR.Fmax = RecFlowMAX;
        TimeAtMaxFlow = ReadU32(b, p + 7);
        DFOR.TaMaxFlow = Math.Round((decimal)TimeAtMaxFlow / 1000, 1, MidpointRounding.ToEven);
        DFOR.Time_before_Fmax = ReadS32(b, p + 11) / 100.0;
        DFOR.Time_after_Fmax = ReadS32(b, p + 15) / 100.0;
        DFOR.VOL = ReadS32(b, p + 19) / 100.0;
        DFOR.Favrg = ReadS32(b, p + 23) / 100.0;
        RecAverageFlow = DFOR.Favrg;
        DFOR.Hesitancy = ReadS32(b, p + 27) / 100f;
        DFOR.InterruptionsNum = ReadU16(b, p + 31);
        DFOR.FluctuationsNum = ReadU16(b, p + 33);
        DFOR.PlateauFavrgFmaxQr = ReadS32(b, p + 35) / 100.0;
        DFOR.PlateauRelLengthTQ = ReadS32(b, p + 39) / 100.0;
        DFOR.DTAT = ReadS32(b, p + 43) / 100.0;
        DFOR.Ftime = (decimal)ReadS32(b, p + 47) / 100;
        DFOR.Vtime = (decimal)ReadS32(b, p + 51) / 100;
        DFOR.T10 = ReadU16(b, p + 55) * 10;
        DFOR.T50 = ReadU16(b, p + 57) * 10;
        DFOR.T10volume = ReadU16(b, p + 59) / 10.0;
        DFOR.T50volume = ReadU16(b, p + 61) / 10.0;
        DFOR.PlateauTimeLength = b[p + 63] == 1;
        DFOR.Interruptions = b[p + 64] == 1;
        DFOR.Fluctuations = b[p + 65] == 1;
        DFOR.Plateau = b[p + 66] == 1;
        DFOR.Bell = b[p + 67] == 1;
        DFOR.ArtefactsNumber = ReadU16(b, p + 68);
        DFOR.PlateauStart = ReadU32(b, p + 70);
        DFOR.PlateauEnd = ReadU32(b, p + 74);
        DFOR.PlateauLength = ReadU32(b, p + 78);
        DFOR.TimeStart = (decimal)ReadS32(b, p + 82) / 100;
        if (display && AnalysisTrace.Enabled)
        {
            TraceParameterBlock(DFOR, TimeBetweenMeasurements, FmaxIndex, RecFlowMAX, TimeAtMaxFlow);
        }
        TracePeaks(b, p + 86);
        AnalysisTrace.Line($"LAST i = {p + ParameterBlockLength}");
    }

    private static void TracePeaks(byte[] b, int offset)
    {
        if (!AnalysisTrace.Enabled)
        {
            return;
        }
        var peaks = new List<ushort>();
        for (int k = 0; k < 30; k++)
        {
            ushort entry = ReadU16(b, offset + 2 * k);
            if (entry != 0)
            {
                peaks.Add(entry);
            }
        }
        AnalysisTrace.Line($"peaks: {string.Join(" ", peaks)}");
    }

    private static void TraceParameterBlock(DataFormat r, int tbm, int fmaxIndex, double recFlowMax, uint timeAtMaxFlow)
    {
        AnalysisTrace.Line($"TimeBetweenMeasurements {tbm}ms");
        AnalysisTrace.Line($"FmaxIndex {fmaxIndex}");
        AnalysisTrace.Line($"RecFlowMAX {recFlowMax} ml/s");
        AnalysisTrace.Line($"TimeAtMaxFlow {timeAtMaxFlow}ms");
        AnalysisTrace.Line($"F.TaMaxFlow {r.TaMaxFlow}s");
        AnalysisTrace.Line($"F.Time_before_Fmax {r.Time_before_Fmax}ms");
        AnalysisTrace.Line($"F.Time_after_Fmax {r.Time_after_Fmax}ms");
        AnalysisTrace.Line($"F.VOL {r.VOL}ml");
        AnalysisTrace.Line($"F.Favrg {r.Favrg} ml/s");
        AnalysisTrace.Line($"F.Hesitancy {r.Hesitancy}s");
        AnalysisTrace.Line($"F.InterruptionsNum {r.InterruptionsNum}");
        AnalysisTrace.Line($"F.FluctuationsNum {r.FluctuationsNum}");
        AnalysisTrace.Line($"F.PlateauFavrgFmaxQr {r.PlateauFavrgFmaxQr}");
        AnalysisTrace.Line($"F.PlateauRelLengthTQ {r.PlateauRelLengthTQ}");
        AnalysisTrace.Line($"F.DTAT {r.DTAT}");
        AnalysisTrace.Line($"F.Ftime {r.Ftime}s");
        AnalysisTrace.Line($"F.Vtime {r.Vtime}s");
        AnalysisTrace.Line($"F.T10 {r.T10}ms");
        AnalysisTrace.Line($"F.T50 {r.T50}ms");
        AnalysisTrace.Line($"F.T10volume {r.T10volume}ml");
        AnalysisTrace.Line($"F.T50volume {r.T50volume}ml");
        AnalysisTrace.Line($"F.PlateauTimeLength {r.PlateauTimeLength}");
        AnalysisTrace.Line($"F.Interruptions {r.Interruptions}");
        AnalysisTrace.Line($"F.Fluctuations {r.Fluctuations}");
        AnalysisTrace.Line($"F.Plateau {r.Plateau}");
        AnalysisTrace.Line($"F.Bell {r.Bell}");
        AnalysisTrace.Line($"F.ArtefactsNumber {r.ArtefactsNumber}");
        AnalysisTrace.Line($"F.PlateauStart {r.PlateauStart}ms");
        AnalysisTrace.Line($"F.PlateauEnd {r.PlateauEnd}ms");
        AnalysisTrace.Line($"F.PlateauLength {r.PlateauLength}ms");
        AnalysisTrace.Line($"F.TimeStart {r.TimeStart}s");
    }
}
