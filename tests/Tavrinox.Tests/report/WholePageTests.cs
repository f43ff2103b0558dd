/*
 * Checks the HTML report from its embedded template to the finished page. The first test compares
 * the template and fragments held by the program with the readable source; the others fill a page
 * from a stored record and inspect the result. Each filling test holds a ReportCulture, since the
 * wording and number formats depend on static state, and passes the same fixed clock.
 */
using Microsoft.Extensions.Time.Testing;
using Tavrinox.Records;
using Tavrinox.Report;

namespace Tavrinox.Tests.Report;

/// <summary>
/// xUnit runs tests of one collection one after another, which keeps the static translation table
/// from being swapped by another test of the collection in mid-page.
/// </summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class WholePageTests
{
    private static readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));

    [Fact]
    public void The_program_carries_the_readable_template_and_the_two_fragments()
    {
        var readable = File.ReadAllText(ReportFixtures.RepositoryFile("src", "Tavrinox", "resources", "Stran.html"));
        Assert.Equal(readable, Pejdz.SitePejdz);
        Assert.NotEqual(readable, Pejdz.SitePejdzZip);
        // The packed form must turn back into exactly the readable text under the key that default
        // settings carry.
        Assert.Equal(readable, Pack.EncryptDecrypt(Pejdz.SitePejdzZip, new Tavrinox.Platform.AppSettings().ScrambleKey));
        string[] rows =
        [
            "<tr><td>[HesitStr]</td><td>[HesitNum]</td></tr>", "<tr><td>[T10text]</td><td>[T10num]</td></tr>",
            "<tr><td>[T50text]</td><td>[T50num]</td></tr>", "<tr><td>[RateQRstr]</td><td>[RateQRnum]</td></tr>",
            "<tr><td>[RatioTQstr]</td><td>[RatioTQnum]</td></tr>", "<tr><td>[RatioDTATstr]</td><td>[RatioDTATnum]</td></tr>",
        ];
        // Every row, the last included, ends in CR LF, so string.Join gets an empty separator and
        // the line end is added per row.
        Assert.Equal(string.Join("", rows.Select(row => row + "\r\n")), Pejdz.Insert3table);
        Assert.Equal("<body>\r\n<h1>[Uroflowmetry report]</h1>\r\n", Pejdz.BodyEnd_Mobile);
    }

    [Theory]
    [InlineData("bell-en-1_20261224.avif", "en", "en-US", true)]
    [InlineData("plateau-de-1_20261224.avif", "de", "de-DE", false)]
    public void A_stored_record_makes_the_approved_page(string file, string language, string culture, bool male)
    {
        using var _ = new ReportCulture(culture, ReportFixtures.Table(language));
        var record = ReportFixtures.Record(file);
        record.MaleGender = male;
        // The file holds an instant; the page shows it in the machine's time zone.
        record.TimeRec = new DateTime(2026, 12, 24, 10, 28, 40);
        var page = PageFilling.PageFromRecord(record, Clock);
        // Every placeholder of the template is filled; script indexing and attribute selectors look alike and stay.
        var placeholders = System.Text.RegularExpressions.Regex.Matches(Pejdz.SitePejdz, @"\[[A-Za-z][A-Za-z0-9 .]*\]")
            .Select(m => m.Value).Except(["[i]", "[id]", "[colspan]"]).Distinct().ToList();
        // Assert.All passes on an empty list, so this guards against a pattern that has stopped
        // matching the template.
        Assert.True(placeholders.Count > 30);
        Assert.All(placeholders, p => Assert.DoesNotContain(p, page, StringComparison.Ordinal));
        ReportFixtures.Verify(page, Path.GetFileNameWithoutExtension(file));
    }

    [Fact]
    public void A_simulated_measurement_says_so_and_a_real_one_does_not()
    {
        using var _ = new ReportCulture("en-US");
        var record = ReportFixtures.Record("bell-en-1_20261224.avif");
        // The empty element is present for a real device too; only its content tells the two cases
        // apart.
        Assert.Contains("<div class=\"simulated\"></div>", PageFilling.PageFromRecord(record, Clock), StringComparison.Ordinal);
        record.DeviceModel = PageFilling.SimulatedDeviceModel;
        Assert.Contains("<div class=\"simulated\">" + PageFilling.SimulatedDeviceNotice + "</div>", PageFilling.PageFromRecord(record, Clock),
            StringComparison.Ordinal);
    }
}
