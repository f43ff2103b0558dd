/*
 * Exercises the static logger dd against a temporary folder and a fake clock: line format,
 * buffering, the timed flush, trimming and behaviour when writing fails. A test logs lines, moves
 * the clock or calls Flush, and compares the file's text. Path, clock and held lines are
 * process-wide, so the constructor redirects them, Dispose puts them back, and the shared
 * collection keeps such tests from overlapping.
 */
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Time.Testing;

namespace Tavrinox.Tests.Diag;

[Collection(SharedStaticsCollection.Name)]
public sealed class DdTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dd-").FullName;
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2024, 1, 2, 3, 4, 5, 678, TimeSpan.Zero));
    private readonly string _savedPath = dd.LogFilePath;

    public DdTests()
    {
        // Flushes before the path changes, so that lines still held from earlier go to the
        // previous file and not into this test's file.
        dd.Flush();
        // The "sub" folder does not exist yet, so the logger has to create it on its first write.
        dd.LogFilePath = Path.Combine(_folder, "sub", "log.log");
        dd.Clock = _clock;
    }

    public void Dispose()
    {
        // The flush must come before the path is restored and the folder deleted, or this test's
        // last lines would end up in the regular log.
        dd.Flush();
        dd.LogFilePath = _savedPath;
        dd.Clock = TimeProvider.System;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A missing file reads as empty text, which lets a test assert that nothing has been written
    /// yet.
    /// </summary>
    private string FileText() => File.Exists(dd.LogFilePath) ? File.ReadAllText(dd.LogFilePath) : "";

    [Fact]
    public void Each_level_writes_one_utc_stamped_line_in_the_fixed_format()
    {
        dd.d("text");
        dd.Log("info");
        dd.LogWarning("warn");
        dd.LogError("error");
        dd.LogError("message", "context");
        dd.LogException(new InvalidOperationException("boom"), "where");
        dd.Flush();

        var nl = Environment.NewLine;
        var text = FileText();
        // Only the start is compared, since more text may follow the exception's message. Context
        // comes before the message and is joined by a plain \n, while lines end with the
        // platform's newline.
        Assert.StartsWith(
            $"2024-01-02 03:04:05.678 [] text{nl}" +
            $"2024-01-02 03:04:05.678 [INFO] info{nl}" +
            $"2024-01-02 03:04:05.678 [WARN] warn{nl}" +
            $"2024-01-02 03:04:05.678 [ERROR] error{nl}" +
            $"2024-01-02 03:04:05.678 [ERROR] context\nmessage{nl}" +
            $"2024-01-02 03:04:05.678 [EX] where\nSystem.InvalidOperationException: boom",
            text);
    }

    [Fact]
    public void Short_lines_stay_buffered_until_two_seconds_have_passed_since_the_last_flush()
    {
        for (var i = 0; i < 10; i++)
        {
            dd.Log("line " + i);
            _clock.Advance(TimeSpan.FromMilliseconds(100));
        }
        Assert.Equal("", FileText());

        // The loop took 10 × 100 ms = 1000 ms, so this reaches 1999 ms and the next single
        // millisecond completes the two seconds.
        _clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.Equal("", FileText());

        _clock.Advance(TimeSpan.FromMilliseconds(1));
        var lines = FileText().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(10, lines.Length);
        Assert.EndsWith("[INFO] line 9", lines[^1]);
    }

    [Fact]
    public void An_idle_app_writes_its_last_lines_within_two_seconds_without_another_line()
    {
        dd.Log("connected 18");
        _clock.Advance(TimeSpan.FromMilliseconds(1990));
        Assert.Equal("", FileText());

        _clock.Advance(TimeSpan.FromMilliseconds(20));
        Assert.EndsWith("[INFO] connected 18" + Environment.NewLine, FileText());

        _clock.Advance(TimeSpan.FromMinutes(5));
        dd.Log("much later");
        dd.Log("right after");
        // After the long pause, only the second line is required to be held; whether the first was
        // written at once is left open.
        Assert.DoesNotContain("right after", FileText());
        _clock.Advance(TimeSpan.FromSeconds(2));
        Assert.EndsWith("[INFO] right after" + Environment.NewLine, FileText());
    }

    [Fact]
    public void A_batch_taken_for_its_size_is_held_until_the_idle_flush_and_a_full_hold_is_written_at_once()
    {
        dd.Log(new string('x', 1000));
        Assert.Equal("", FileText());
        _clock.Advance(TimeSpan.FromMilliseconds(dd.FlushIntervalMs));
        Assert.Contains(new string('x', 1000), FileText());

        // A trace burst: the held bytes go out whenever they fill the writer's buffer, and nothing is lost or reordered.
        const int lines = 100;
        for (var i = 0; i < lines; i++)
            dd.Log(i.ToString("000", CultureInfo.InvariantCulture) + new string('y', 1000));
        var written = FileText();
        // Each burst line has 31 characters of prefix, 1003 of text and a newline, so all 100
        // exceed the upper bound of 103,000. Staying below it proves that some lines are still
        // held; the lower bound proves that a full 64 KiB buffer went out without a flush.
        Assert.InRange(written.Length, 64 * 1024, lines * 1030);
        dd.Flush();
        var burst = FileText().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)[1..];
        // The stamp text is used only for its length of 31, to find the three-digit counter behind
        // it. The counters must read 000 to 099 in order.
        Assert.Equal(Enumerable.Range(0, lines).Select(i => i.ToString("000", CultureInfo.InvariantCulture)),
            burst.Select(line => line.Substring("2024-01-02 03:04:07.678 [INFO] ".Length, 3)));
        // The flush may only append: what was in the file before it must remain its beginning.
        Assert.StartsWith(written, FileText());
    }

    [Fact]
    public void Lines_logged_from_many_threads_at_once_are_all_written_whole()
    {
        const int threads = 8, perThread = 500;
        Parallel.For(0, threads, t =>
        {
            for (var i = 0; i < perThread; i++)
                dd.Log($"t{t} n{i} end");
        });
        dd.Flush();

        var lines = FileText().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(threads * perThread, lines.Length);
        Assert.All(lines, line => Assert.Matches(@"^2024-01-02 03:04:05\.678 \[INFO\] t\d n\d+ end$", line));
        // Each thread and counter pair is unique, so 4000 distinct lines out of 4000 mean that
        // none was lost or doubled.
        Assert.Equal(threads * perThread, lines.Distinct().Count());
    }

    [Fact]
    public void Logging_into_a_folder_that_cannot_be_written_never_raises()
    {
        // A file sits where the log's folder should be, so creating the folder fails even for a
        // user with full rights. The test passes by not throwing, and Dispose flushes once more
        // against the same blocked path.
        File.WriteAllText(Path.Combine(_folder, "blocker"), "a file where the folder should be");
        dd.LogFilePath = Path.Combine(_folder, "blocker", "log.log");

        dd.Log(new string('y', 2000));
        dd.LogException(new InvalidOperationException("x"));
        dd.Flush();
        dd.TrimIfTooLarge(10);
    }

    [Theory]
    [InlineData(600000, 400000)]
    [InlineData(512000, -1)]
    public void Trimming_keeps_the_last_third_from_a_line_start_only_when_the_file_is_too_large(int size, int cutFrom)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(dd.LogFilePath)!);
        var original = BuildAsciiLog(size);
        File.WriteAllText(dd.LogFilePath, original, new UTF8Encoding(false));

        dd.TrimIfTooLarge(512000);

        // For 600000 characters the cut falls at 400000 and moves on past the next newline, so the
        // kept text starts with a whole line. A size of exactly 512000 is not over the limit and
        // stays untouched. The text is ASCII without a byte order mark, so character positions
        // equal byte offsets.
        var expected = cutFrom < 0 ? original : original[(original.IndexOf('\n', cutFrom) + 1)..];
        Assert.Equal(expected, File.ReadAllText(dd.LogFilePath));
    }

    private static string BuildAsciiLog(int size)
    {
        var text = new StringBuilder(size);
        for (var n = 0; text.Length < size; n++)
            text.Append("line ").Append(n).Append(" of the log with some words\n");
        // Cuts to the exact size, which may leave the last line incomplete and without a newline.
        text.Length = size;
        return text.ToString();
    }

    [Fact]
    public void A_message_formatted_in_place_reads_as_the_same_line_even_when_a_listener_logs_while_it_is_in_use()
    {
        var inner = 0;
        void OnLog(string message, string stack, Zento.Services.LogType type)
        {
            // The counter and the "outer" prefix limit this to one nested call, so the listener
            // does not trigger itself. The nested line lands in the file first, because listeners
            // hear a message before its own line is stored.
            if (message.StartsWith("outer", StringComparison.Ordinal) && inner++ == 0)
                dd.Log(CultureInfo.InvariantCulture, $"inner {1.5} {"Ž李😀"}");
        }
        Zento.Services.ZentoConsole.LogMessageReceived += OnLog;
        try
        {
            dd.Log(CultureInfo.InvariantCulture, $"outer {42} ending at {3.25} with dif {new string('z', 300)}");
            dd.Log("plain");
        }
        finally
        {
            Zento.Services.ZentoConsole.LogMessageReceived -= OnLog;
        }
        dd.Flush();

        var nl = Environment.NewLine;
        Assert.Equal(
            $"2024-01-02 03:04:05.678 [INFO] inner 1.5 Ž李😀{nl}" +
            $"2024-01-02 03:04:05.678 [INFO] outer 42 ending at 3.25 with dif {new string('z', 300)}{nl}" +
            $"2024-01-02 03:04:05.678 [INFO] plain{nl}",
            FileText());
    }

    [Fact]
    public void A_file_rewritten_by_someone_else_between_batches_gets_the_next_batch_at_its_new_end()
    {
        dd.Log(new string('a', 1000));
        dd.Flush();
        // The file shrinks from over 1000 characters to 5. A writer that kept its old position
        // would leave a gap of zero characters, which the last assertion looks for.
        File.WriteAllText(dd.LogFilePath, "kept\n");
        dd.Log(new string('b', 1000));
        dd.Flush();

        var text = FileText();
        Assert.StartsWith("kept\n2024-01-02 03:04:05.678 [INFO] bbb", text);
        Assert.DoesNotContain('\0', text);
    }
}
