/*
 * Checks that preferences survive saving, deletion, damaged files, parallel saves and a writer
 * killed halfway. Most tests write with one PreferenceStore and read with a new one on the same
 * path, so that values come from the file and not from memory. The crash test runs
 * Zento.CrashWriter as a child process, which stops between writing the new content and renaming
 * it over the old.
 */
using System.Diagnostics;
using Zento.Services;

namespace Zento.Tests.Services;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own folder, and
    /// Dispose removes it with whatever is left inside.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("zento-prefs-").FullName;

    private string FilePath => Path.Combine(_folder, "preferences.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Saved_values_come_back_by_kind_and_a_key_read_as_another_kind_gives_the_default()
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("Name", "Ana Novak ☺");
        store.SetInt("Frun", 1);
        store.SetFloat("Density", 1.025f);
        // NaN must not spoil the save; it reads back as the default 0.
        store.SetFloat("Broken", float.NaN);
        Assert.True(store.Save());

        var read = new PreferenceStore(FilePath);
        Assert.Equal("Ana Novak ☺", read.GetString("Name"));
        Assert.Equal(1, read.GetInt("Frun"));
        Assert.Equal(1.025f, read.GetFloat("Density"));
        // The key exists but holds a string, so the int reader returns the caller's default
        // instead of converting or throwing.
        Assert.Equal(7, read.GetInt("Name", 7));
        Assert.Equal("dflt", read.GetString("Frun", "dflt"));
        Assert.Equal(0f, read.GetFloat("Broken"));
        Assert.Equal("", read.GetString("Missing"));
        Assert.False(read.HasKey("Missing"));
    }

    [Fact]
    public void Deleting_a_key_or_everything_is_kept_after_the_next_save()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("A", 1);
        store.SetInt("B", 2);
        store.Save();
        store.DeleteKey("A");
        store.Save();
        Assert.False(new PreferenceStore(FilePath).HasKey("A"));
        Assert.True(new PreferenceStore(FilePath).HasKey("B"));
        store.DeleteAll();
        store.Save();
        Assert.False(new PreferenceStore(FilePath).HasKey("B"));
    }

    /// <summary>
    /// The cases include JSON cut short, plain text, a value that does not fit its type, an
    /// unsupported type and an array in place of an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"Name\": { \"type\": \"string\", \"value\": \"Ana\" ")]
    [InlineData("not json at all")]
    [InlineData("{ \"Frun\": { \"type\": \"int\", \"value\": \"one\" } }")]
    [InlineData("{ \"Frun\": { \"type\": \"bool\", \"value\": 1 } }")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_damaged_file_gives_the_defaults_with_a_console_line_and_can_be_saved_over(string content)
    {
        File.WriteAllText(FilePath, content);
        // Must exist before the store is built to catch a warning logged while the file is loaded.
        using var console = new ConsoleCapture();

        var store = new PreferenceStore(FilePath);

        Assert.False(store.HasKey("Frun"));
        Assert.Equal(0, store.GetInt("Frun"));
        Assert.Contains(console.Messages, m => m.Type == LogType.Warning && m.Message.Contains("damaged"));
        store.SetInt("Frun", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("Frun"));
    }

    [Fact]
    public async Task Saves_from_many_threads_at_once_all_succeed_and_leave_one_whole_file()
    {
        var store = new PreferenceStore(FilePath);
        // Select is lazy: the tasks start when WhenAll enumerates the sequence, which happens only
        // once.
        var saves = Enumerable.Range(0, 16).Select(i => Task.Run(() =>
        {
            store.SetInt($"Key{i}", i);
            return store.Save();
        }));
        Assert.All(await Task.WhenAll(saves), Assert.True);
        var read = new PreferenceStore(FilePath);
        // The default of -1 tells a lost key from Key0, whose stored value is 0.
        Assert.All(Enumerable.Range(0, 16), i => Assert.Equal(i, read.GetInt($"Key{i}", -1)));
        // Checks that no temporary file remains beside the real one.
        Assert.Equal([FilePath], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_writer_killed_between_writing_and_renaming_leaves_the_old_content_readable()
    {
        var first = new PreferenceStore(FilePath);
        first.SetString("Name", "old");
        first.Save();

        // The helper program must have been built into the test's output folder.
        var writer = Path.Combine(AppContext.BaseDirectory, "Zento.CrashWriter.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The first argument is the assembly for dotnet to run; the rest are the helper's FILE,
        // KEY and VALUE.
        foreach (var argument in new[] { writer, FilePath, "Name", "new" })
            start.ArgumentList.Add(argument);
        using (var child = Process.Start(start)!)
        {
            // Blocks until the child has written the new content. The child then waits on its
            // redirected input, so it cannot reach the rename before it is killed.
            Assert.Equal("WRITTEN", child.StandardOutput.ReadLine());
            child.Kill(entireProcessTree: true);
            // The files are examined only once the process has really ended.
            Assert.True(child.WaitForExit(10_000));
        }

        // Single also asserts that the killed writer left exactly one other file, which holds the
        // new value.
        var temp = Directory.GetFiles(_folder).Single(f => f != FilePath);
        Assert.Contains("new", File.ReadAllText(temp));
        Assert.Equal("old", new PreferenceStore(FilePath).GetString("Name"));

        var after = new PreferenceStore(FilePath);
        after.SetString("Name", "newer");
        Assert.True(after.Save());
        Assert.Equal("newer", new PreferenceStore(FilePath).GetString("Name"));
        // The next successful save also clears away the file left by the killed writer.
        Assert.Equal([FilePath], Directory.GetFiles(_folder));
    }
}
