using Tavrinox.Records;

namespace Tavrinox.Analysis;

public static partial class TavrinoxUroflow
{
    private const int MovingAverageWindow = 20;

    /// <summary>
    /// The phone-side analysis of a version-1 read-out: conditions the flow curve and fills every parameter and
    /// curve class of the record. It shows nothing.
    /// </summary>
    /// <remarks>
    /// The voided volume is the largest of the first <paramref name="ArrayOLD"/> volumes: entries beyond the
    /// count are not part of this voiding (they follow a zero time stamp or were left by an earlier read-out).
    /// </remarks>
    public static void MakeAndDisplayPageVersion1(float[] ArrayIN, uint[] ArrayStamp, float[] ArrayDif, uint ArrayOLD,
        ref double RecFlowMAX, ref int FmaxIndex, ref uint TimeAtMaxFlow, DataFormat DFOR, ref double RecAverageFlow,
        ref float WholeFlowTime, ref decimal Time_start)
    {
        uint n = ArrayOLD;
        DisplayTables(ArrayIN, ArrayStamp, ArrayDif, n);

        RecFlowMAX = MaxOf(ArrayDif, ArrayDif.Length);
        AveragePeaksFlow(ArrayDif, RecFlowMAX);
        SavitzkyGolayFilter(ArrayDif, n);
        FilterMovingAverage(ArrayDif, MovingAverageWindow, n);
        RemoveNegatives(ArrayDif, n);

        DFOR.VOL = MaxOf(ArrayIN, checked((int)n));

        FindFmaxTimeToFmax(ArrayDif, ArrayStamp, n, out RecFlowMAX, ref FmaxIndex, ref TimeAtMaxFlow,
            out DFOR.Time_before_Fmax, out DFOR.Time_after_Fmax, out Time_start);
        DFOR.Fmax = RecFlowMAX;
        DFOR.Hesitancy = FindHesitancyTime(ArrayIN, ArrayStamp, n);
        DFOR.InterruptionsNum = CalcParameters_interruptions(ArrayIN, ArrayDif, n);
        DFOR.Interruptions = DFOR.InterruptionsNum > 0;
        DisplayTables(ArrayIN, ArrayStamp, ArrayDif, n);
        DFOR.FluctuationsNum = CalcParameters_fluctuations(ArrayIN, ArrayDif, ArrayStamp, RecFlowMAX);
        DFOR.Fluctuations = DFOR.FluctuationsNum > 0;

        DFOR.Ftime = Math.Round((decimal)WholeFlowTime, 1, MidpointRounding.ToEven);
        DFOR.Vtime = (decimal)((DFOR.Time_before_Fmax + DFOR.Time_after_Fmax) / 1000.0);
        if (DFOR.Ftime > DFOR.Vtime)
        {
            AnalysisTrace.Line("ENAKI TEMPS !!!");
            DFOR.Ftime = DFOR.Vtime;
        }
        T10T50(ArrayIN, ArrayStamp, DFOR, n, Time_start);

        // Without flow time there is no average flow: 0, where the division would give a non-finite value.
        DFOR.Favrg = DFOR.Ftime > 0 ? DFOR.VOL / (double)DFOR.Ftime : 0;
        RecAverageFlow = DFOR.Favrg;
        DFOR.PlateauFavrgFmaxQr = DFOR.Favrg / RecFlowMAX;
        DFOR.PlateauRelLengthTQ = (double)DFOR.Vtime / DFOR.Fmax;
        DFOR.PlateauTimeLength = CalcParameters_plateau(ArrayDif, ArrayStamp, RecFlowMAX, FmaxIndex, n);
        DFOR.DTAT = DFOR.Time_after_Fmax / DFOR.Time_before_Fmax;
        DFOR.Plateau = DFOR.PlateauFavrgFmaxQr >= 0.8 && DFOR.PlateauRelLengthTQ > 2 && DFOR.PlateauTimeLength;
        int bellConditions = (DFOR.PlateauFavrgFmaxQr < 0.63 ? 1 : 0)
            + (DFOR.PlateauRelLengthTQ < 1.28 ? 1 : 0)
            + (DFOR.DTAT > 0.85 && DFOR.DTAT < 2.33 ? 1 : 0);
        DFOR.Bell = bellConditions >= 2 && !DFOR.Plateau;
        DFOR.TaMaxFlow = Math.Round((decimal)TimeAtMaxFlow / 1000, 1, MidpointRounding.ToEven);
    }

    /// <summary>Diagnostic dump of the first <paramref name="count"/> samples, one trace line each from sample 1.</summary>
    public static void DisplayTables(float[] values, uint[] stamps, float[] flow, uint count)
    {
        if (!AnalysisTrace.Enabled)
        {
            return;
        }
        AnalysisTrace.Line("*** DISPLAY TABLES ***");
        for (int i = 1; i < count; i++)
        {
            AnalysisTrace.Line($"{i:000}. in={values[i]:000.00}  df={flow[i]:000.00}  st={stamps[i]}");
        }
    }
}
