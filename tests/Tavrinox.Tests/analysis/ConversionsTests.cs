/*
 * Pins the text and rounding rules of Conversions and CurveText, whose output must not depend on
 * the thread's culture. Small cases fix the format by hand; the larger tests compare CurveText
 * over wide input ranges with the standard formatter or with plain integer arithmetic. A faster or
 * different way of writing the digits must therefore agree with those references character by
 * character.
 */
using Tavrinox.Analysis;

namespace Tavrinox.Tests.Analysis;

public class ConversionsTests
{
    [Theory]
    [InlineData(0.25, 0.2)]
    [InlineData(0.35, 0.4)]
    [InlineData(12.34, 12.3)]
    [InlineData(-0.25, -0.2)]
    [InlineData(2.5, 2.5)]
    public void Double_rounds_to_one_decimal_ties_to_even(double value, double expected)
    {
        // Ties go to the even digit: 0.25 lies between 0.2 and 0.3 and gives 0.2, while 0.35 gives
        // 0.4. The negative case mirrors the positive one.
        Assert.Equal(expected, Conversions.RoundDoubleToOneDecimal(value));
    }

    [Theory]
    [InlineData(0.25f, 0.2f)]
    [InlineData(1.75f, 1.8f)]
    [InlineData(99.96f, 100f)]
    public void Float_rounds_to_one_decimal_ties_to_even(float value, float expected)
    {
        Assert.Equal(expected, Conversions.RoundFloatToOneDecimal(value));
    }

    [Fact]
    public void Date_name_is_year_month_day_without_separators()
    {
        Assert.Equal("20240305", Conversions.DateToDatenameString(new DateTime(2024, 3, 5, 23, 59, 0)));
    }

    [Fact]
    public void Value_curve_text_has_two_decimals_a_point_and_a_trailing_comma_whatever_the_culture()
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        // German uses a decimal comma, which would be indistinguishable from the comma that ends
        // each value.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            // The count of 4 leaves out the fifth value, 99.
            CurveText.MakeStringFromArray([0, 1.5f, 12.345f, -0.5f, 99], out string text, 4);
            Assert.Equal("0.00,1.50,12.35,-0.50,", text);
        }
        finally
        {
            // Restored even when the assertion fails, since later tests may run on the same
            // thread.
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Value_curve_text_of_a_full_array_of_large_values()
    {
        var values = new float[6000];
        // Close to the largest float: 39 digits before the point, so 43 characters per value with
        // ".00," and 258,000 in all. This exercises the text's length, not only its digits.
        Array.Fill(values, 3.4e38f);
        CurveText.MakeStringFromArray(values, out string text, 6000);
        Assert.Equal(6000, text.Split(',', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.EndsWith(".00,", text);
    }

    [Theory]
    [InlineData(0u, "0:00.00")]
    [InlineData(65432u, "1:05.43")]
    [InlineData(3600000u, "0:00.00")]
    [InlineData(659999u, "10:59.99")]
    public void Time_is_minutes_seconds_and_hundredths_dropping_hours(uint ms, string expected)
    {
        // Digits are cut, not rounded: 65432 ms is 1 min 5 s and 432 ms, giving 43 hundredths, and
        // 659999 stays 10:59.99. Minutes wrap at 60, so a full hour reads 0:00.00.
        Assert.Equal(expected, CurveText.TimeToReadable(ms));
    }

    [Fact]
    public void Time_curve_text_quotes_each_stamp()
    {
        CurveText.MakeStringFromArrayTime([0, 65432, 659999], out string text, 3);
        Assert.Equal("'0:00.00','1:05.43','10:59.99',", text);
        CurveText.MakeStringFromArrayTime([5], out string empty, 0);
        Assert.Equal("", empty);
    }

    [Fact]
    public void Value_curve_text_matches_the_formatter_for_device_hundredths_and_other_floats()
    {
        var values = new List<float> { -0f, -0.004f, 0.005f, 1e-8f, 123456.78f, 3.4e38f, float.NaN, -12.5f };
        // The fixed seed repeats the same values on each run, so a failure can be reproduced.
        var random = new Random(17);
        for (int k = 0; k < 20000; k++)
        {
            values.Add(random.Next(-1000000, 1000001) / 100f);
            // Subtracting an offset leaves floats slightly off the nearest hundredth: 3.51f - 3.5f
            // is not the same float as 0.01f, yet must print alike.
            values.Add((random.Next(0, 1000000) + 350) / 100f - 3.5f);
            values.Add((float)(random.NextDouble() * 20000 - 10000));
        }
        float[] array = values.ToArray();

        CurveText.MakeStringFromArray(array, out string text, (uint)array.Length);

        string expected = string.Concat(array.Select(v => v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + ","));
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Volume_text_from_the_records_and_from_the_decoded_volumes_is_the_formatter_text_for_every_accepted_raw_value()
    {
        // Every raw volume the decoding accepts (up to 10000 ml), and negative device volumes, which count as 0.
        uint[] raws = [.. Enumerable.Range(0, 1_000_001).Select(raw => (uint)raw), 0x80000000u, 0xFFFFFFFFu];
        const int Chunk = 6000;
        for (int from = 0; from < raws.Length; from += Chunk)
        {
            // One more than the raws in this chunk, because slot 0 is taken by the first sample;
            // raws[from] therefore lands in record 1.
            int n = Math.Min(Chunk, raws.Length - from) + 1;
            var records = new byte[TavrinoxUroflow.SampleRecordLength * n];
            var volumes = new float[n];
            for (int i = 1; i < n; i++)
            {
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(records.AsSpan(TavrinoxUroflow.SampleRecordLength * i), raws[from + i - 1]);
                volumes[i] = TavrinoxUroflow.DecodeVolume(raws[from + i - 1]);
            }
            // The first record is never read: the decoding sets the first volume to 0.
            records[0] = 0xFF;

            CurveText.MakeStringFromVolumeRecords(records, (uint)n, out string fromRecords);
            CurveText.MakeStringFromArray(volumes, out string fromVolumes, (uint)n);
            string formatted = string.Concat(volumes.Select(v => v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + ","));
            Assert.Equal(formatted, fromVolumes);
            Assert.Equal(formatted, fromRecords);
        }
    }

    [Fact]
    public void Time_curve_text_matches_the_plain_computation_over_more_than_an_hour_of_stamps()
    {
        // Steps of 13 ms reach 5,199,987 ms, about 86 minutes, so the minutes wrap once. The
        // largest uint adds the extreme case, '2:47.29'.
        uint[] stamps = [.. Enumerable.Range(0, 400_000).Select(i => (uint)i * 13), uint.MaxValue];
        CurveText.MakeStringFromArrayTime(stamps, out string text, (uint)stamps.Length);
        string expected = string.Concat(stamps.Select(ms => $"'{ms / 60000 % 60}:{ms / 1000 % 60:00}.{ms % 1000 / 10:00}',"));
        Assert.Equal(expected, text);
    }
}
