/*
 * Decodes device notifications, with one method for each message layout. Most fields are signed
 * 32-bit integers in thousandths, so a raw 36500 becomes 36.5. Some messages are only traced,
 * while others leave their result in Global for other code to pick up. The two pre-heating
 * messages share PreHeatingStep, which updates StdDev's window and the running figures that the
 * caller owns and passes by reference.
 */
using Tavrinox.Platform;

namespace Tavrinox.Analysis;

public static partial class TavrinoxUroflow
{
    // Byte 0 of a notification is its opcode; its fields start at offset 1. A notification shorter than
    // its fields raises the index error that the dispatcher's handler catches.
    private static float Thousandths(byte[] data, int offset) => ReadS32(data, offset) / 1000f;

    public static void ReceiveBytes41(byte[] data)
    {
        float weight = Thousandths(data, 1);
        AnalysisTrace.Line($"rWeight {weight}");
    }

    public static void ReceiveBytes50(byte[] data)
    {
        float scale = Thousandths(data, 1);
        float offset = Thousandths(data, 5);
        float tempCoef = Thousandths(data, 9);
        float calibTemp = Thousandths(data, 13);
        AnalysisTrace.Line($"STATUS: SCALE: {scale}, OFFSET: {offset}, TEMP_COEF:{tempCoef}, CALIB_TEMP:{calibTemp}");
    }

    /// <summary>
    /// Shares TempFloat and TempBool with ReceiveBytes62, so whichever notification comes later
    /// replaces the value, and the pair doesn't tell which one it was.
    /// </summary>
    public static void ReceiveBytes61(byte[] data)
    {
        float temperature = Thousandths(data, 1);
        Global.TempFloat = temperature;
        Global.TempBool = true;
        AnalysisTrace.Line($" Temp:{temperature}");
    }

    public static void ReceiveBytes62(byte[] data)
    {
        float value = Thousandths(data, 1);
        Global.TempFloat = value;
        Global.TempBool = true;
        AnalysisTrace.Line($" Value:{value}");
    }

    public static void ReceiveBytes90(byte[] data)
    {
        float t1 = Thousandths(data, 1);
        float w1 = Thousandths(data, 5);
        AnalysisTrace.Line("RecOK TEMP CAL STEP 1: ");
        AnalysisTrace.Line($"t1={t1} w1={w1}");
    }

    public static void ReceiveBytes93(byte[] data)
    {
        float t1 = Thousandths(data, 1);
        float w1 = Thousandths(data, 5);
        float t2 = Thousandths(data, 9);
        float w2 = Thousandths(data, 13);
        float tk = Thousandths(data, 17);
        float tcal = Thousandths(data, 21);
        AnalysisTrace.Line("RecOK TEMP CAL STEP 2: ");
        AnalysisTrace.Line($"T1={t1}; W1={w1}; T2={t2}; W2={w2}; TK={tk}; Tcal={tcal}");
    }

    /// <summary>A pre-heating value; true when it filled the statistics window (the dispatcher then answers).</summary>
    public static bool ReceiveBytes201(byte[] data, ref float PreHeatingCurVal, ref float PreHeatingMIN, ref float PreHeatingMAX)
    {
        // The notification carries 17 bytes although only the first two fields are read.
        _ = data[16];
        float gate = Thousandths(data, 1);
        float value = Thousandths(data, 5);
        return PreHeatingStep(gate, value, ref PreHeatingCurVal, ref PreHeatingMIN, ref PreHeatingMAX);
    }

    /// <summary>
    /// Density is kept as the raw integer, not divided by 1000. Both fields are read before Global
    /// is written, so a notification that is too short changes neither. Only a flag byte of exactly
    /// 1 turns the use on; 2 counts as off.
    /// </summary>
    public static void ReceiveBytes207(byte[] data)
    {
        int density = ReadS32(data, 1);
        bool use = data[5] == 1;
        Global.UrineDensity = density;
        Global.UseUrineDensity = use;
        AnalysisTrace.Line($" Value:{density} Use:{use}");
    }

    public static void ReceiveBytes211(byte[] data, ref float PreHeatingCurVal, ref float PreHeatingMIN, ref float PreHeatingMAX)
    {
        float temperature = Thousandths(data, 1);
        float gate = Thousandths(data, 5);
        float value = Thousandths(data, 9);
        // Needs 29 bytes; offsets 13 to 24 are skipped. Reading it before the step means a shorter
        // notification fails with the statistics untouched.
        float auxiliary = Thousandths(data, 25);
        AnalysisTrace.Line($"T={temperature} AUX={auxiliary}");
        PreHeatingStep(gate, value, ref PreHeatingCurVal, ref PreHeatingMIN, ref PreHeatingMAX);
    }

    /// <summary>A single scaled value (opcodes 122 and 140).</summary>
    public static float ReceiveOneFloat(byte[] data)
    {
        // The trace shows the unscaled integer: raw 1500 is logged as 1500 and returned as 1.5.
        int raw = ReadS32(data, 1);
        AnalysisTrace.Line($"Got float: {raw}");
        return raw / 1000f;
    }

    private static bool PreHeatingStep(float gate, float value, ref float current, ref float min, ref float max)
    {
        // The gate is already scaled, so a raw 20,000,000 gives 20000 and is still rejected. A
        // rejected reading leaves the window, current, min and max as they were.
        if (gate <= 20000)
        {
            return false;
        }
        bool filled = StdDev.Add(value);
        current = value;
        // The range only widens here, so the caller's starting values matter: from 0/0, a first
        // value of 36.5 raises max but leaves min at 0.
        if (value < min)
        {
            min = value;
        }
        if (value > max)
        {
            max = value;
        }
        AnalysisTrace.Line($"{value}/{min}/{max}/dd={max - min} NR.{StdDev.StandardDeviationArray100Pointer}");
        return filled;
    }
}
