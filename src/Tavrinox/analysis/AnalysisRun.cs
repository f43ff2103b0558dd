using Tavrinox.Records;

namespace Tavrinox.Analysis;

/// <summary>
/// The arrays, outputs and record of one run of the pipelines, made fresh, as the measurement controller holds them:
/// for analysing a read-out outside the controller (the command line, tests).
/// </summary>
public sealed class AnalysisRun
{
    public byte[] Buffer = new byte[TavrinoxUroflow.ReadOutBufferLength];
    public readonly float[] ArrayIN = new float[TavrinoxUroflow.SampleArrayLength];
    public readonly float[] ArrayDif = new float[TavrinoxUroflow.SampleArrayLength];
    public readonly uint[] ArrayStamp = new uint[TavrinoxUroflow.SampleArrayLength];
    public readonly DataFormat Record = new();
    public double RecAverageFlow;
    public double DeviceAverageFlow;
    public double RecFlowMAX;
    public ulong MeasurementsCount;
    public uint ArrayOLD;
    public uint TimeAtMaxFlow;
    public int TimeBetweenMeasurements;
    public int FmaxIndex;
    public float WholeFlowTime;
    public decimal Time_start;

    public static AnalysisRun With(byte[] readOut)
    {
        var run = new AnalysisRun();
        readOut.CopyTo(run.Buffer, 0);
        return run;
    }

    public int Version2(bool display = true) => TavrinoxUroflow.ProcessData2(Buffer, ArrayIN, ArrayDif, ArrayStamp,
        ref RecAverageFlow, ref MeasurementsCount, ref ArrayOLD, Record, ref TimeBetweenMeasurements, ref FmaxIndex,
        ref RecFlowMAX, ref TimeAtMaxFlow, ref WholeFlowTime, display);

    public int Version1Decode() => TavrinoxUroflow.ProcessData_Version1(Buffer, ArrayIN, ArrayDif, ArrayStamp, Record,
        ref RecAverageFlow, ref DeviceAverageFlow, ref WholeFlowTime, ref MeasurementsCount, ref TimeBetweenMeasurements,
        ref ArrayOLD);

    public void Version1Analyse() => TavrinoxUroflow.MakeAndDisplayPageVersion1(ArrayIN, ArrayStamp, ArrayDif, ArrayOLD,
        ref RecFlowMAX, ref FmaxIndex, ref TimeAtMaxFlow, Record, ref RecAverageFlow, ref WholeFlowTime, ref Time_start);

    /// <summary>Decoding and, when it succeeds, the analysis, as the controller runs them for a first-generation device.</summary>
    public int Version1()
    {
        int code = Version1Decode();
        if (code == 0)
        {
            Version1Analyse();
        }
        return code;
    }
}
