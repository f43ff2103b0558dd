using System.Diagnostics;
using System.Globalization;
using Tavrinox.Platform;

namespace Tavrinox.Measurement;

/// <summary>Raw audio for the recogniser: 16 kHz, mono, signed 16-bit little-endian samples.</summary>
public interface IAudioSource
{
    /// <summary>Whether there is anything to listen with.</summary>
    bool IsPresent { get; }

    /// <summary>Opens the audio; disposing the stream stops it.</summary>
    Stream Open();
}

/// <summary>The default capture device through ALSA's arecord (which PulseAudio and PipeWire also serve).</summary>
public sealed class MicrophoneAudioSource : IAudioSource
{
    public bool IsPresent => DesktopToolsPath.Find("arecord") is not null && HasCaptureDevice();

    public Stream Open()
    {
        var start = new ProcessStartInfo(DesktopToolsPath.Find("arecord") ?? "arecord")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            ArgumentList = { "-q", "-t", "raw", "-f", "S16_LE", "-r", "16000", "-c", "1" },
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("arecord did not start");
        return new ProcessOutputStream(process);
    }

    private static bool HasCaptureDevice()
    {
        try
        {
            return File.Exists("/proc/asound/pcm") && File.ReadLines("/proc/asound/pcm").Any(l => l.Contains("capture", StringComparison.Ordinal));
        }
        catch (IOException)
        {
            return false;
        }
    }

    private sealed class ProcessOutputStream(Process process) : Stream
    {
        private readonly Stream _output = process.StandardOutput.BaseStream;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => _output.Read(buffer, offset, count);
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            _output.ReadAsync(buffer, cancellationToken);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                try
                {
                    process.Kill();
                }
                catch (InvalidOperationException)
                {
                    // Already ended.
                }
                process.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}

/// <summary>Looks a program up on this process's PATH.</summary>
internal static class DesktopToolsPath
{
    public static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, tool)).FirstOrDefault(File.Exists);
}

/// <summary>
/// Voice start through PocketSphinx in keyword-spotting mode: the audio is piped into pocketsphinx_continuous, and every
/// spotted keyword arrives as a partial result; the end of the audio is the end of speech.
/// </summary>
/// <remarks>Implementation note: the English acoustic model spots only the start words that are English; each has
/// its own threshold, because a short word needs a looser one to be found at all and a long one a stricter one so that
/// other speech does not match.</remarks>
public sealed class PocketSphinxRecognizer(IAudioSource audio) : ISpeechRecognizer
{
    public const string Program = "pocketsphinx_continuous";
    public const string ModelFolder = "/usr/share/pocketsphinx/model/en-us/en-us";

    public static readonly IReadOnlyList<(string Word, double Threshold)> Keyphrases =
        [("start", 1e-20), ("measure", 1e-45), ("go", 1e-12)];

    private readonly Lock _lock = new();
    private CancellationTokenSource? _recording;

    public bool IsPresent => DesktopToolsPath.Find(Program) is not null && Directory.Exists(ModelFolder) && audio.IsPresent;

    public bool IsRecording
    {
        get
        {
            lock (_lock)
                return _recording is not null;
        }
    }

    public event Action<SpeechAuthorization>? AuthorizationStatusFetched;
    public event Action<bool>? AvailabilityChanged;
    public event Action<string>? Error;
    public event Action<string>? PartialResult;
    public event Action<string>? FinalResult;
    public event Action? EndOfSpeech;

    /// <summary>The desktop asks no permission of its own; access to the capture device is the system's.</summary>
    public void RequestAuthorization() => MainThreadDispatcher.Post(() =>
    {
        AuthorizationStatusFetched?.Invoke(SpeechAuthorization.Authorized);
        AvailabilityChanged?.Invoke(IsPresent);
    });

    public void StartRecording()
    {
        CancellationTokenSource recording;
        lock (_lock)
        {
            if (_recording is not null)
                return;
            _recording = recording = new CancellationTokenSource();
        }
        _ = Task.Run(() => ListenAsync(recording));
    }

    public void StopRecording()
    {
        lock (_lock)
        {
            _recording?.Cancel();
            _recording = null;
        }
    }

    private async Task ListenAsync(CancellationTokenSource recording)
    {
        string keyphrases = Path.Combine(Path.GetTempPath(), "tavrinox-kws-" + Guid.NewGuid().ToString("N") + ".list");
        var heard = new List<string>();
        try
        {
            await File.WriteAllLinesAsync(keyphrases, Keyphrases.Select(k =>
                k.Word + " /" + k.Threshold.ToString("0e0", CultureInfo.InvariantCulture) + "/")).ConfigureAwait(false);
            using var process = Process.Start(Recogniser(keyphrases)) ?? throw new InvalidOperationException(Program + " did not start");
            using var stop = recording.Token.Register(() => Kill(process));
            var feed = FeedAsync(process, recording.Token);
            while (await process.StandardOutput.ReadLineAsync(recording.Token).ConfigureAwait(false) is { } line)
            {
                string word = line.Trim();
                if (word.Length == 0)
                    continue;
                heard.Add(word);
                MainThreadDispatcher.Post(() => PartialResult?.Invoke(word));
            }
            await feed.ConfigureAwait(false);
            await process.WaitForExitAsync(recording.Token).ConfigureAwait(false);
            string final = string.Join(' ', heard);
            MainThreadDispatcher.Post(() =>
            {
                FinalResult?.Invoke(final);
                EndOfSpeech?.Invoke();
            });
        }
        catch (OperationCanceledException)
        {
            // Stopped on purpose, by a start word or the controller.
        }
        catch (Exception ex)
        {
            MainThreadDispatcher.Post(() => Error?.Invoke(ex.Message));
        }
        finally
        {
            lock (_lock)
            {
                if (_recording == recording)
                    _recording = null;
            }
            recording.Dispose();
            File.Delete(keyphrases);
        }
    }

    private static ProcessStartInfo Recogniser(string keyphrases)
    {
        // Line-buffered output, so a word spoken into a running microphone is reported at once rather than at exit.
        string? lineBuffered = DesktopToolsPath.Find("stdbuf");
        var start = new ProcessStartInfo(lineBuffered ?? DesktopToolsPath.Find(Program) ?? Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        };
        if (lineBuffered is not null)
        {
            start.ArgumentList.Add("-oL");
            start.ArgumentList.Add(DesktopToolsPath.Find(Program) ?? Program);
        }
        foreach (string argument in new[] { "-infile", "/dev/stdin", "-kws", keyphrases, "-logfn", "/dev/null" })
            start.ArgumentList.Add(argument);
        return start;
    }

    private async Task FeedAsync(Process process, CancellationToken cancel)
    {
        try
        {
            await using var source = audio.Open();
            await source.CopyToAsync(process.StandardInput.BaseStream, cancel).ConfigureAwait(false);
        }
        finally
        {
            process.StandardInput.Close();
        }
    }

    private static void Kill(Process process)
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already ended.
        }
    }
}
