/*
 * Checks against real files on disk how the store finds its newest file, measures a file and
 * creates a folder. Each test works below its own temporary path, and a TraceCapture opened before
 * the call under test collects the trace lines that call leaves. Write sets the file ages, so the
 * test itself decides which file is the newest.
 */
using Tavrinox.Analysis;
using Tavrinox.Records;

namespace Tavrinox.Tests.Records;

public class StoreTests
{
    /// <summary>
    /// The expected text is the newest file's name up to the first underscore, or up to the
    /// extension when there is none: "Ann_Lee_12_20240305.avif" gives "Ann" and "7.avif" gives "7".
    /// In the last row the .heif file is newer, but "avif" was asked for, so 12 wins over 13.
    /// </summary>
    public static TheoryData<string[], string> LastFiles => new()
    {
        { [], "0" },
        { ["12_20240305.avif"], "12" },
        { ["3_20240301.avif", "12_20240305.avif"], "12" },
        { ["7.avif"], "7" },
        { ["notes_1.avif"], "notes" },
        { ["Ann_Lee_12_20240305.avif"], "Ann" },
        { ["12_20240305.avif", "13_20240305.heif"], "12" },
    };

    [Theory]
    [MemberData(nameof(LastFiles))]
    public void FindLastFileSave_Mobile_gives_the_number_part_of_the_most_recently_written_file(string[] oldestFirst, string expected)
    {
        using var folder = new TempFolder();
        Write(folder, oldestFirst);
        string store = folder.Path;

        Assert.Equal(expected, StorageHandler.FindLastFileSave_Mobile(ref store, "avif"));
    }

    [Fact]
    public void FindLastFileSave_Mobile_of_a_missing_folder_is_0()
    {
        string store = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"));
        using var trace = new TraceCapture();

        Assert.Equal("0", StorageHandler.FindLastFileSave_Mobile(ref store, "avif"));
        Assert.True(trace.Contains("NO Last saved .avif file."));
    }

    [Fact]
    public void IzpisiVelikostDatoteke_gives_the_length_or_minus_one()
    {
        using var folder = new TempFolder();
        // Five ASCII characters are written as UTF-8 without a byte order mark, hence a length of
        // 5 bytes.
        string present = folder.File("a.avif", "12345");
        string missing = Path.Combine(folder.Path, "b.avif");

        Assert.Equal(5, StorageHandler.IzpisiVelikostDatoteke(ref present));
        Assert.Equal(-1, StorageHandler.IzpisiVelikostDatoteke(ref missing));
    }

    [Fact]
    public void CreateFolderIfNotExists_creates_a_missing_folder_and_passes_errors_on()
    {
        using var folder = new TempFolder();
        using var trace = new TraceCapture();
        string nested = Path.Combine(folder.Path, "a", "b");

        TavrinoxUroflow.CreateFolderIfNotExists(nested);
        // The second call meets an existing folder and must pass without an exception.
        TavrinoxUroflow.CreateFolderIfNotExists(nested);
        Assert.True(Directory.Exists(nested));
        Assert.True(trace.Contains("Doc OK"));

        // "file" is a regular file, so no folder can be created below it; the error has to be
        // traced and still reach the caller.
        string blocked = Path.Combine(folder.File("file", "x"), "sub");
        Assert.ThrowsAny<IOException>(() => TavrinoxUroflow.CreateFolderIfNotExists(blocked));
        Assert.True(trace.Contains("XL CDINE: "));
    }

    /// <summary>Writes empty files whose last-write times follow the order given, oldest first.</summary>
    internal static void Write(TempFolder folder, IEnumerable<string> oldestFirst)
    {
        var time = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (string name in oldestFirst)
        {
            string path = folder.File(name, "");
            // Files written in quick succession could share a timestamp, so the ages are set
            // explicitly, one minute apart.
            File.SetLastWriteTimeUtc(path, time);
            time = time.AddMinutes(1);
        }
    }
}
