/*
 * Checks how StoredCurve reads a time axis and a volume text into seconds and millilitres. Parse
 * takes the plain texts, while From takes them from a record and unpacks those that carry the
 * packing prefix first. Both return null and give a reason when the curve cannot be read.
 */
using Tavrinox.History;
using Tavrinox.Records;

namespace Tavrinox.Tests.History;

public class StoredCurveTests
{
    [Fact]
    public void The_time_axis_reads_in_seconds_and_goes_on_past_the_hour_it_drops()
    {
        // The stamps read '59:59.90', '0:00.00' and '0:00.11', since the minutes start again at
        // the hour. The reader has to add 3600 s after that drop to keep the axis rising.
        string axis = RecordCurves.Stamp(3_599_900) + "," + RecordCurves.Stamp(3_600_000) + "," + RecordCurves.Stamp(3_600_110) + ",";

        var curve = StoredCurve.Parse(axis, "1.00,2.00,3.50,", out _)!;

        Assert.Equal([3599.9, 3600.0, 3600.11], curve.Seconds);
        Assert.Equal([1.0, 2.0, 3.5], curve.VolumeMl);
    }

    [Fact]
    public void A_packed_curve_is_unpacked_before_reading()
    {
        var record = new DataFormat
        {
            LCrtTime_orig = StorageHandler.JEXCOMPflow + Pack.Zip(RecordCurves.TimeAxis(3)),
            LCrt1_orig = StorageHandler.JEXCOMPflow + Pack.Zip("0.00,1.00,2.00,"),
        };

        var curve = StoredCurve.From(record, out string reason);

        Assert.True(curve is not null, reason);
        Assert.Equal(3, curve.Count);
    }

    /// <summary>
    /// A single point is reported as missing, like an empty text. Entry numbers in the reasons
    /// count from one, and 60 in the seconds place is rejected. The small step back from 10.00 to
    /// 9.90 is an error, unlike the drop at the hour.
    /// </summary>
    [Theory]
    [InlineData("", "", "missing")]
    [InlineData("'0:00.00',", "1.00,", "missing")]
    [InlineData("'0:00.00','0:0x.10',", "1.00,2.00,", "time entry 2")]
    [InlineData("'0:00.00','0:00.10',", "1.00,abc,", "volume entry 2")]
    [InlineData("'0:10.00','0:09.90',", "1.00,2.00,", "goes back")]
    [InlineData("'0:00.00','0:60.00',", "1.00,2.00,", "time entry 2")]
    public void A_curve_that_cannot_be_read_says_why(string axis, string volumes, string reasonPart)
    {
        Assert.Null(StoredCurve.Parse(axis, volumes, out string reason));
        Assert.Contains(reasonPart, reason);
    }

    [Fact]
    public void A_damaged_packed_curve_is_a_reason_not_an_exception()
    {
        var record = new DataFormat { LCrtTime_orig = StorageHandler.JEXCOMPflow + "!!!", LCrt1_orig = "1.00,2.00," };

        Assert.Null(StoredCurve.From(record, out string reason));
        Assert.Contains("unpacked", reason);
    }
}
