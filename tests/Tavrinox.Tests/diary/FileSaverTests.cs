/*
 * Tests FileSaver against temporary folders and a fixed date: how it numbers files, what it
 * refuses, what it leaves after a failure, and when it makes and uploads a development copy. Most
 * tests build a saver with Saver, pass a sample record by reference to Save, and then check the
 * result, the folder's contents and the record's FileName, which Save fills when the development
 * programme is on and which blocks another save. Uploads go to a recording double, so files meant
 * for deletion after upload stay available for checking.
 */
using System.Collections;
using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;
using Tavrinox.Diary;
using Tavrinox.Records;
using Tavrinox.Tests.Records;

namespace Tavrinox.Tests.Diary;

public class FileSaverTests
{
    /// <summary>
    /// Supplies the 20240305 in the expected names and is the reference for the age of temporary
    /// files.
    /// </summary>
    private static readonly DateTimeOffset Today = new(2024, 3, 5, 10, 0, 0, TimeSpan.Zero);

    private static FileSaver Saver(string folder, FakeTimeProvider? clock = null) =>
        new(clock ?? new FakeTimeProvider(Today)) { StoreFolder = folder };

    /// <summary>
    /// Rows with a leading number expect the largest one plus one, whatever the date or write
    /// order: 4, 9 and 3 give 10. An empty folder starts at 1, but one holding only an unnumbered
    /// name gives 0. The row with 2147483647 needs a counter wider than 32 bits.
    /// </summary>
    public static TheoryData<string, string[], string> NextNames => new()
    {
        { "empty folder", [], "1_20240305.avif" },
        { "after 12", ["12_20240301.avif"], "13_20240305.avif" },
        { "after a name without date", ["7.avif"], "8_20240305.avif" },
        { "only a name without a number", ["notes_1.avif"], "0_20240305.avif" },
        { "a name without a number written last", ["5_20240301.avif", "notes_1.avif"], "6_20240305.avif" },
        { "a development copy written last", ["11_20240304.avif", "12_20240304.avif", "Ann_Lee_12_20240304.avif"], "13_20240305.avif" },
        { "the next number already taken today", ["4_20240305.avif", "9_20240301.avif", "3_20240305.avif"], "10_20240305.avif" },
        { "the largest 32-bit number", ["2147483647_20240301.avif"], "2147483648_20240305.avif" },
        { "other extensions do not count", ["40_20240301.heif", "2_20240301.avif"], "3_20240305.avif" },
    };

    [Theory]
    [MemberData(nameof(NextNames))]
    public void Save_takes_the_next_free_number_and_never_replaces_a_file(string why, string[] oldestFirst, string expected)
    {
        using var folder = new TempFolder();
        StoreTests.Write(folder, oldestFirst);
        DataFormat record = RecordSamples.Minimal();

        Assert.True(Saver(folder.Path).Save(ref record, "avif"), why);

        string[] files = Directory.GetFiles(folder.Path).Select(Path.GetFileName).ToArray()!;
        Assert.Equal(oldestFirst.Append(expected).Order(StringComparer.Ordinal), files.Order(StringComparer.Ordinal));
        // The existing files were created empty, so a length of 0 shows that none was overwritten.
        Assert.All(oldestFirst, name => Assert.Equal(0, new FileInfo(Path.Combine(folder.Path, name)).Length));
        Assert.Equal("Ann Lee", StoredFiles.Load(folder.Path, expected)!.Name);
    }

    [Fact]
    public void Save_removes_temporary_files_a_crash_left_and_keeps_one_being_written()
    {
        using var folder = new TempFolder();
        string stale = folder.File("." + Guid.NewGuid().ToString("N") + SafeFile.TemporarySuffix, "half");
        string fresh = folder.File("." + Guid.NewGuid().ToString("N") + SafeFile.TemporarySuffix, "in progress");
        // Ages are set relative to the saver's fake clock, not the real one. The limit lies
        // somewhere between one minute and two hours; a file younger than that may belong to a
        // save in progress.
        File.SetLastWriteTimeUtc(stale, Today.UtcDateTime.AddHours(-2));
        File.SetLastWriteTimeUtc(fresh, Today.UtcDateTime.AddMinutes(-1));
        DataFormat record = RecordSamples.Minimal();

        Assert.True(Saver(folder.Path).Save(ref record, "avif"));

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
    }

    [Fact]
    public void Save_refuses_a_record_that_already_has_a_file_name()
    {
        using var folder = new TempFolder();
        DataFormat record = RecordSamples.Minimal();
        // A file name on the record means that it has already been saved, so saving it again would
        // duplicate the measurement.
        record.FileName = "12_20240305";

        Assert.False(Saver(folder.Path).Save(ref record, "avif"));
        Assert.Empty(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void Save_into_a_missing_folder_is_false()
    {
        DataFormat record = RecordSamples.Minimal();
        // The folder is neither created nor reported by an exception: the result is false and the
        // record keeps its name.
        Assert.False(Saver(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"))).Save(ref record, "avif"));
        Assert.Equal("Ann Lee", record.Name);
    }

    [Fact]
    public void A_value_that_XML_cannot_carry_fails_the_save_without_leaving_a_file()
    {
        using var folder = new TempFolder();
        DataFormat record = RecordSamples.Full();
        // XML 1.0 does not allow the character U+0001, so writing the record fails part-way.
        record.DeviceModel = "UF\u0001";
        // Taken before the save, because Save receives the record by reference and a failed one
        // must hand it back unchanged.
        string curve = record.LCrt1;

        Assert.False(Saver(folder.Path).Save(ref record, "avif"));

        // Fresh EnumerationOptions skip hidden files, and on Unix a leading dot makes a file
        // hidden. Clearing the skipped attributes lets a leftover temporary file show up here.
        Assert.Empty(Directory.GetFiles(folder.Path, "*", new EnumerationOptions { AttributesToSkip = 0 }));
        Assert.Equal((curve, "Ana Novak"), (record.LCrt1, record.Name));
    }

    [Fact]
    public void Save_shows_the_outcome_as_a_short_notice()
    {
        using var folder = new TempFolder();
        var notices = new List<(string, float)>();
        FileSaver saver = Saver(folder.Path);
        saver.Translate = key => key == "Save" ? "Shrani" : key;
        saver.ShowNotice = (text, seconds) => notices.Add((text, seconds));
        DataFormat record = RecordSamples.Minimal();

        saver.Save(ref record, "avif");

        // The translated word is put in upper case and followed by the result, shown for two
        // seconds.
        Assert.Equal([("SHRANI - OK", 2f)], notices);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Without_both_switches_on_no_development_copy_is_made(bool remote, bool user)
    {
        using var folder = new TempFolder();
        var uploads = new RecordingUploader();
        FileSaver saver = Saver(folder.Path);
        saver.RemoteDevelopmentProgram = () => remote;
        saver.UserDevelopmentProgram = () => user;
        saver.Uploader = uploads;
        DataFormat record = RecordSamples.Minimal();

        Assert.True(saver.Save(ref record, "avif"));

        Assert.Equal(["1_20240305.avif"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        // Without a development copy the record is not marked with the name of its file.
        Assert.Equal("", record.FileName);
        Assert.Empty(uploads.Calls);
    }

    [Fact]
    public void With_the_development_programme_on_the_copy_and_the_log_are_uploaded_and_the_record_is_marked_saved()
    {
        using var folder = new TempFolder();
        // The log is found by the profile name with its space turned into an underscore. Saving
        // renames it to match the copy, so the old name must be gone afterwards.
        folder.File("Ana_Novak.txt", "engine log");
        var uploads = new RecordingUploader();
        FileSaver saver = Saver(folder.Path);
        saver.RemoteDevelopmentProgram = () => true;
        saver.UserDevelopmentProgram = () => true;
        saver.Uploader = uploads;
        DataFormat record = RecordSamples.Full();

        Assert.True(saver.Save(ref record, "avif"));

        string copy = Path.Combine(folder.Path, "Ana_Novak_1_20240305.avif");
        string log = Path.Combine(folder.Path, "Ana_Novak_1_20240305.txt");
        Assert.Equal("1_20240305", record.FileName);
        // The copy is uploaded before the log, both with deletion requested and overwriting off.
        Assert.Equal([(copy, true, false), (log, true, false)], uploads.Calls.Select(c => (Path.GetFullPath(c.File), c.Delete, c.Overwrite)));
        Assert.Equal("engine log", File.ReadAllText(log));
        Assert.False(File.Exists(Path.Combine(folder.Path, "Ana_Novak.txt")));

        string copyXml = StoredFiles.XmlOf(copy);
        // An XML name can't begin with a digit, so the element name 05 is written with its 0
        // escaped as _x0030_.
        Assert.Contains("<_x0030_5>Ana Novak</_x0030_5>", copyXml);
        // The curve comes back without its trailing comma, so the expected text is trimmed the
        // same way.
        Assert.Equal(record.LCrt1.TrimEnd(','), StoredFiles.Load(folder.Path, "1_20240305.avif")!.LCrt1);

        // The record now carries a file name and is refused, while a fresh record takes number 2.
        Assert.False(saver.Save(ref record, "avif"));
        DataFormat next = RecordSamples.Minimal();
        Assert.True(saver.Save(ref next, "avif"));
        Assert.True(File.Exists(Path.Combine(folder.Path, "2_20240305.avif")));
    }

    [Fact]
    public void A_development_copy_that_cannot_be_written_leaves_one_saved_measurement_that_is_not_saved_again()
    {
        using var folder = new TempFolder();
        var uploads = new RecordingUploader();
        FileSaver saver = Saver(folder.Path);
        saver.RemoteDevelopmentProgram = () => true;
        saver.UserDevelopmentProgram = () => true;
        saver.Uploader = uploads;
        DataFormat record = RecordSamples.Minimal();
        // The measurement file can carry this character in the name, as the load below shows, but
        // the development copy can't. The save still counts as successful and marks the record, so
        // a second try makes no duplicate.
        record.Name = "Ann\u0001Lee";

        Assert.True(saver.Save(ref record, "avif"));
        Assert.False(saver.Save(ref record, "avif"));

        Assert.Equal("1_20240305", record.FileName);
        Assert.Equal(["1_20240305.avif"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        Assert.Equal("Ann\u0001Lee", StoredFiles.Load(folder.Path, "1_20240305.avif")!.Name);
        Assert.Empty(uploads.Calls);
    }

    /// <summary>
    /// Separators, dots and reserved characters each become one underscore: "../../evil" has six of
    /// them before "evil", and ".." gives two, followed by the one that joins the number.
    /// </summary>
    [Theory]
    [InlineData("../../evil", "______evil_1_20240305.avif")]
    [InlineData("/etc/passwd", "_etc_passwd_1_20240305.avif")]
    [InlineData("a\\b:c*d?e\"f<g>h|i\tj", "a_b_c_d_e_f_g_h_i_j_1_20240305.avif")]
    [InlineData("..", "___1_20240305.avif")]
    public void A_profile_name_never_takes_a_development_copy_out_of_the_store(string name, string expectedCopy)
    {
        using var outer = new TempFolder();
        // The store lies two levels below the outer folder, so a name with "../../" that got
        // through would land in the outer folder, where the recursive search at the end would find
        // it.
        string store = Path.Combine(outer.Path, "a", "files");
        Directory.CreateDirectory(store);
        FileSaver saver = Saver(store);
        saver.RemoteDevelopmentProgram = () => true;
        saver.UserDevelopmentProgram = () => true;
        DataFormat record = RecordSamples.Minimal();
        record.Name = name;

        Assert.True(saver.Save(ref record, "avif"));

        Assert.Equal(new[] { "1_20240305.avif", expectedCopy }.Order(StringComparer.Ordinal),
            Directory.GetFiles(store).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal([store], Directory.GetFiles(outer.Path, "*", SearchOption.AllDirectories).Select(Path.GetDirectoryName).Distinct());
    }

    [Fact]
    public void Saves_from_many_threads_and_two_savers_never_share_a_name()
    {
        using var folder = new TempFolder();
        // Two savers work on one folder, so a lock held by a single instance would not be enough
        // to keep the names unique.
        FileSaver[] savers = [Saver(folder.Path), Saver(folder.Path)];
        var results = new ConcurrentBag<bool>();

        Parallel.For(0, 24, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            DataFormat record = RecordSamples.Minimal();
            // Gives each record its own volume from 100 to 123, so reading them all back proves
            // that no save replaced another.
            record.VOL = 100 + i;
            results.Add(savers[i % 2].Save(ref record, "avif"));
        });

        Assert.All(results, Assert.True);
        string[] files = Directory.GetFiles(folder.Path, "*.avif");
        Assert.Equal(24, files.Length);
        double[] volumes = files.Select(f => StoredFiles.Load(folder.Path, Path.GetFileName(f))!.VOL).Order().ToArray();
        Assert.Equal(Enumerable.Range(100, 24).Select(v => (double)v), volumes);
        Assert.Empty(Directory.GetFiles(folder.Path, "*" + SafeFile.TemporarySuffix, new EnumerationOptions { AttributesToSkip = 0 }));
    }

    /// <summary>
    /// Bytes are divided by 1048576 and the remainder is dropped: one byte short of a mebibyte
    /// gives 0, and 511 mebibytes plus 1048575 bytes still gives 511.
    /// </summary>
    [Theory]
    [InlineData(1073741824L, 1024L)]
    [InlineData(1048575L, 0L)]
    [InlineData(1048576L * 511 + 1048575, 511L)]
    public void GetDriveFreeSpace_gives_whole_mebibytes(long bytes, long expected)
    {
        var saver = new FileSaver(TimeProvider.System) { AvailableBytes = _ => bytes };
        Assert.Equal(expected, saver.GetDriveFreeSpace());
    }

    [Fact]
    public void GetDriveFreeSpace_is_minus_one_on_failure_and_real_space_otherwise()
    {
        var failing = new FileSaver(TimeProvider.System) { AvailableBytes = _ => throw new IOException("no statfs") };
        // An error while asking for the space becomes -1, which can't be confused with a full
        // drive's 0.
        Assert.Equal(-1, failing.GetDriveFreeSpace());
        Assert.True(new FileSaver(TimeProvider.System).GetDriveFreeSpace() >= 0);
    }

    [Fact]
    public void WaitForDiaryPDF_waits_two_seconds_of_the_clock()
    {
        var clock = new FakeTimeProvider(Today);
        IEnumerator wait = new FileSaver(clock).WaitForDiaryPDF("Uroflow_ann_lee.pdf");

        Assert.True(wait.MoveNext());
        clock.Advance(TimeSpan.FromMilliseconds(1999));
        // At 1999 ms the wait must still be running; the next millisecond makes exactly 2000 and
        // ends it.
        Assert.True(wait.MoveNext());
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.False(wait.MoveNext());
    }

    private sealed class RecordingUploader : IAnalysisUploader
    {
        /// <summary>
        /// A concurrent queue keeps the order of the calls and also accepts them from other
        /// threads.
        /// </summary>
        public ConcurrentQueue<(string File, bool Delete, bool Overwrite)> Calls { get; } = new();

        public Task StartUploadFileAsync(string file, bool DeleteFile, bool OverwriteUpload)
        {
            Calls.Enqueue((file, DeleteFile, OverwriteUpload));
            return Task.CompletedTask;
        }
    }
}
