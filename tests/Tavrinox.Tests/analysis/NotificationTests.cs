/*
 * Feeds hand-built device notifications to the receive methods and checks what they return, what
 * they write to their ref arguments and what they leave in the statics Global and StdDev. A
 * notification is an opcode byte followed by little-endian 32-bit fields, mostly in thousandths.
 * The pre-heating methods add accepted values to the window in StdDev, so that window is cleared
 * before and after every test, and the class belongs to the shared-statics collection to keep it
 * from running in parallel with others there.
 */
using System.Buffers.Binary;
using Tavrinox.Analysis;
using Tavrinox.Platform;

namespace Tavrinox.Tests.Analysis;

[Collection(SharedStaticsCollection.Name)]
public sealed class NotificationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the pointer and the count of accepted
    /// values start from zero each time.
    /// </summary>
    public NotificationTests() => StdDev.StandardDeviationClean();

    public void Dispose() => StdDev.StandardDeviationClean();

    /// <summary>
    /// Field k starts at byte 1 + 4k, so the second one is at byte 5. Bytes not covered by a field
    /// stay 0, and the length must have room for all fields or the write throws.
    /// </summary>
    private static byte[] Notification(byte opcode, int length, params int[] fields)
    {
        var data = new byte[length];
        data[0] = opcode;
        for (int k = 0; k < fields.Length; k++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(1 + 4 * k), fields[k]);
        }
        return data;
    }

    [Fact]
    public void Single_value_is_thousandths_as_a_float()
    {
        Assert.Equal(-1.5f, TavrinoxUroflow.ReceiveOneFloat(Notification(122, 5, -1500)));
    }

    [Fact]
    public void Temperature_and_value_go_to_the_shared_slot()
    {
        // Cleared first, so that the true seen below can only come from the call.
        Global.TempBool = false;
        TavrinoxUroflow.ReceiveBytes61(Notification(61, 5, 36600));
        Assert.Equal((36.6f, true), (Global.TempFloat, Global.TempBool));

        TavrinoxUroflow.ReceiveBytes62(Notification(62, 5, 1250));
        Assert.Equal(1.25f, Global.TempFloat);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Urine_density_is_taken_unscaled_and_used_only_for_a_flag_of_1(byte flag, bool use)
    {
        var data = Notification(207, 6, 1015);
        // The flag follows the four-byte density, at byte 5, which is why this notification needs
        // 6 bytes.
        data[5] = flag;

        TavrinoxUroflow.ReceiveBytes207(data);

        Assert.Equal((1015, use), (Global.UrineDensity, Global.UseUrineDensity));
        // Dispose clears only StdDev, so these two statics are set here for the tests that follow.
        Global.UrineDensity = 1020;
        Global.UseUrineDensity = true;
    }

    /// <summary>
    /// For 201, 207, 211 and the single value, each buffer is one byte shorter than the length used
    /// in the other tests (17, 6, 29 and 5). The lambdas hold their own locals because an Action
    /// cannot pass ref arguments on.
    /// </summary>
    public static TheoryData<byte[], Action<byte[]>> ShortNotifications() => new()
    {
        { new byte[4], d => TavrinoxUroflow.ReceiveBytes41(d) },
        { new byte[16], d => TavrinoxUroflow.ReceiveBytes50(d) },
        { new byte[24], d => TavrinoxUroflow.ReceiveBytes93(d) },
        { new byte[16], d => { float c = 0, lo = 0, hi = 0; TavrinoxUroflow.ReceiveBytes201(d, ref c, ref lo, ref hi); } },
        { new byte[5], d => TavrinoxUroflow.ReceiveBytes207(d) },
        { new byte[28], d => { float c = 0, lo = 0, hi = 0; TavrinoxUroflow.ReceiveBytes211(d, ref c, ref lo, ref hi); } },
        { new byte[4], d => TavrinoxUroflow.ReceiveOneFloat(d) },
    };

    [Theory]
    [MemberData(nameof(ShortNotifications))]
    public void A_notification_shorter_than_its_fields_raises_an_index_error(byte[] data, Action<byte[]> decode)
    {
        Assert.Throws<IndexOutOfRangeException>(() => decode(data));
    }

    /// <summary>
    /// 20000000 thousandths is exactly 20000, which does not pass the gate: the 5 in the second
    /// field is ignored, current stays 7 and the window stays empty.
    /// </summary>
    [Fact]
    public void Pre_heating_value_at_the_gate_of_20000_changes_nothing()
    {
        float current = 7, min = 0, max = 0;
        Assert.False(TavrinoxUroflow.ReceiveBytes201(Notification(201, 17, 20000000, 5000), ref current, ref min, ref max));
        Assert.Equal((7f, 0), (current, StdDev.StandardDeviationArray100Pointer));
    }

    [Fact]
    public void Pre_heating_values_track_the_extremes_and_fill_the_window()
    {
        float current = 0, min = 0, max = 0;
        // Gates just above 20000: a raw 20000001 would round to 20000.0 as a float and be refused.
        TavrinoxUroflow.ReceiveBytes201(Notification(201, 17, 20001000, -2000), ref current, ref min, ref max);
        // In a 211 the gate is the second field and the value the third. The −2 from the 201 stays
        // as minimum, while 3 becomes both current value and maximum.
        TavrinoxUroflow.ReceiveBytes211(Notification(211, 29, 25000, 20001000, 3000), ref current, ref min, ref max);

        Assert.Equal((3f, -2f, 3f), (current, min, max));
        Assert.Equal(2, StdDev.StandardDeviationArray100Pointer);
        Assert.Equal([-2f, 3f], StdDev.StandardDeviationArray100[..2]);
    }

    [Fact]
    public void The_10000th_accepted_value_returns_true_and_leaves_the_window_empty()
    {
        float current = 0, min = 0, max = 0;
        var data = Notification(201, 17, 30000000, 1000);
        // Makes 9999 accepted calls, so the call after the loop is the 10000th.
        for (int k = 1; k < 10000; k++)
        {
            Assert.False(TavrinoxUroflow.ReceiveBytes201(data, ref current, ref min, ref max));
        }

        Assert.True(TavrinoxUroflow.ReceiveBytes201(data, ref current, ref min, ref max));

        Assert.Equal(0, StdDev.StandardDeviationArray100Pointer);
        Assert.All(StdDev.StandardDeviationArray100, v => Assert.Equal(0f, v));
        Assert.Equal(0f, StdDev.StandardDeviationNumber);
    }

    /// <summary>
    /// The mean is 5 and the squared deviations add up to 32; dividing by n − 1 = 7 gives about
    /// 2.138, where dividing by n = 8 would give 2.
    /// </summary>
    [Fact]
    public void Standard_deviation_is_the_sample_deviation()
    {
        StdDev.StandardDeviation([2, 4, 4, 4, 5, 5, 7, 9], out float sigma);
        Assert.Equal(Math.Sqrt(32.0 / 7), sigma, 1e-6);
    }
}
