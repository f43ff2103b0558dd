/*
 * Checks voice start from sound to device command. SpokenAudio has espeak-ng speak a text,
 * resamples the wave to 16 kHz and gives it to PocketSphinxRecognizer, while the test steps the
 * app's frames and watches the log and the count of StartMeasuring commands. Two tests skip the
 * sound and call the transcript check or the final-result callback directly. The last one reports
 * the audio source as absent, to take the path where voice start switches itself off.
 */
using System.Diagnostics;
using Tavrinox.Device;
using Tavrinox.DeviceSim.Scenarios;
using Tavrinox.Measurement;

namespace Tavrinox.Desktop.Tests.Measurement;

/// <summary>Voice start with the real offline recogniser, fed start words spoken by espeak-ng through the same audio
/// interface the microphone uses.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class VoiceStartTests
{
    /// <summary>
    /// Real elapsed time, measured by a Stopwatch and not by the harness's clock. Reaching it fails
    /// nothing by itself; the wait loop ends and the assertions after it decide.
    /// </summary>
    private static readonly TimeSpan RealLimit = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData("start", true)]
    [InlineData("measure", true)]
    [InlineData("go", true)]
    [InlineData("let's start", true)]
    [InlineData("hello", false)]
    [InlineData("banana", false)]
    [InlineData("please wait", false)]
    [InlineData("stop", false)]
    public void A_spoken_start_word_starts_the_measurement_and_other_speech_does_not(string spoken, bool starts)
    {
        using var app = new MeasurementHarness(ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!).Connected();
        var recognizer = new PocketSphinxRecognizer(new SpokenAudio(spoken));
        app.Step("voice start armed with the recogniser", () =>
        {
            Assert.True(recognizer.IsPresent);
            app.Connection.UseSpeech = true;
            app.Connection.SpeechRecognizer = recognizer;
            app.Connection.CheckSpeechExistenceAndPermissions();
        });
        app.Host.StepFrames(2);
        // Taken after arming and before the press, so the later difference counts only commands
        // that this press led to.
        int before = app.CommandCount(DeviceCommands.StartMeasuring);

        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        app.Step("the recogniser listens and the start button is hidden", () => Assert.False(app.StartMeasuringShown));
        var watch = Stopwatch.StartNew();
        // Ends at whichever comes first: OEOS in the log, a new start command, or the limit. The
        // short sleep gives the recogniser real time between the app's frames.
        while (!app.Logged("OEOS") && app.CommandCount(DeviceCommands.StartMeasuring) == before && watch.Elapsed < RealLimit)
        {
            app.Host.Step();
            Thread.Sleep(2);
        }
        // Lets the app finish acting on what was heard, and gives a second start command the
        // chance to show up in the count.
        app.Host.StepFrames(5);

        app.Step(starts ? "command 77 went to the device" : "no command went and speech ended", () =>
        {
            // For "start" the count must rise by exactly 1 with no OEOS logged; for "banana" it
            // must rise by 0 with OEOS logged. A run that only hit the time limit therefore fails
            // in both cases.
            Assert.Equal(starts ? 1 : 0, app.CommandCount(DeviceCommands.StartMeasuring) - before);
            Assert.Equal(!starts, app.Logged("OEOS"));
        });
        if (!starts)
            app.Until("the start button comes back 4.5 s after the end of speech", () => app.StartMeasuringShown, TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// CheckResult_Speech both answers and acts: a match returns true and leads to one start
    /// command. The two are checked together, so neither can change without the other.
    /// </summary>
    [Theory]
    [InlineData("let's start", true)]
    [InlineData("good morning", true)]
    [InlineData("America", true)]
    [InlineData("begin", true)]
    [InlineData("big in", true)]
    [InlineData("Začni", true)]
    [InlineData("hello there", false)]
    [InlineData("", false)]
    public void The_start_word_test_matches_any_start_word_inside_the_transcript(string transcript, bool starts)
    {
        using var app = new MeasurementHarness(ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!).Connected();

        bool matched = app.Connection.CheckResult_Speech(transcript);
        app.Host.StepFrames(5);

        Assert.Equal(starts, matched);
        Assert.Equal(starts ? 1 : 0, app.CommandCount(DeviceCommands.StartMeasuring));
    }

    /// <summary>
    /// The first theory shows "start" to be an accepted word, so a count of 0 here is due to the
    /// final-result callback and not to the word.
    /// </summary>
    [Fact]
    public void A_final_result_with_a_start_word_does_not_start_the_measurement()
    {
        using var app = new MeasurementHarness(ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!).Connected();

        app.Connection.OnFinalResult_Speech("start");
        app.Host.StepFrames(5);

        Assert.Equal(0, app.CommandCount(DeviceCommands.StartMeasuring));
    }

    [Fact]
    public void Without_a_recogniser_voice_start_says_so_switches_off_and_the_button_starts_at_once()
    {
        using var app = new MeasurementHarness(ScenarioCatalog.Find(ScenarioCatalog.DefaultName)!).Connected();
        app.Step("voice start chosen but nothing to listen with", () =>
        {
            app.Connection.UseSpeech = true;
            // The flag only makes IsPresent answer false; the text and Open stay as for a working
            // source.
            app.Connection.SpeechRecognizer = new PocketSphinxRecognizer(new SpokenAudio("start", present: false));
            app.Connection.CheckSpeechExistenceAndPermissions();
        });
        app.Host.StepFrames(2);
        app.Step("the no-speech text shows and the setting is off", () =>
        {
            Assert.Equal("NoSpeechSupport", app.Status);
            Assert.False(app.Connection.UseSpeech);
        });

        int before = app.CommandCount(DeviceCommands.StartMeasuring);
        app.Click("press Start Measuring", s => s.ButtonStartMeasuring);
        app.Host.StepFrames(5);
        app.Step("the start command went at once", () => Assert.Equal(1, app.CommandCount(DeviceCommands.StartMeasuring) - before));
    }

    /// <summary>espeak-ng's speech of a text, as 16 kHz mono samples.</summary>
    private sealed class SpokenAudio(string text, bool present = true) : IAudioSource
    {
        public bool IsPresent => present;

        /// <summary>
        /// Hands the caller a stream of bare 16-bit samples, without the wave header, positioned at
        /// its start. The output is read to its end before waiting for the exit, because a child
        /// whose output pipe is full would never exit.
        /// </summary>
        public Stream Open()
        {
            var speak = new ProcessStartInfo("espeak-ng")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                ArgumentList = { "-v", "en-us", "-s", "100", "--stdout", text },
            };
            using var process = Process.Start(speak)!;
            using var wav = new MemoryStream();
            process.StandardOutput.BaseStream.CopyTo(wav);
            process.WaitForExit();
            return new MemoryStream(To16kHz(wav.ToArray()));
        }

        // espeak-ng speaks at 22050 Hz; the recogniser's model wants 16000 Hz. Linear interpolation is enough for speech.
        private static byte[] To16kHz(byte[] wav)
        {
            // Bytes 24 to 27 of a standard wave header hold the sample rate, so the conversion
            // follows the file and not a fixed 22050.
            int rate = BitConverter.ToInt32(wav, 24);
            int data = FindData(wav);
            // Counts two bytes per sample from the first data byte to the end of the array; the
            // data chunk's own size field is not used.
            int count = (wav.Length - data) / 2;
            var samples = new short[count];
            Buffer.BlockCopy(wav, data, samples, 0, count * 2);
            // Multiplied as long because count * 16000 passes the int range above 134217 samples,
            // about 6 s at 22050 Hz. One second, 22050 samples, becomes 16000.
            int outCount = (int)((long)count * 16000 / rate);
            var result = new short[outCount];
            for (int i = 0; i < outCount; i++)
            {
                // Position of output sample i in the input. At 22050 Hz, i = 1 gives x = 1.378, so
                // j = 1, f = 0.378 and the result lies 37.8 % of the way from sample 1 to sample
                // 2.
                double x = (double)i * rate / 16000;
                int j = (int)x;
                double f = x - j;
                // The last input sample has no right neighbour, so it is paired with itself.
                short a = samples[j], b = samples[Math.Min(j + 1, count - 1)];
                result[i] = (short)(a + (b - a) * f);
            }
            var bytes = new byte[outCount * 2];
            Buffer.BlockCopy(result, 0, bytes, 0, bytes.Length);
            return bytes;
        }

        private static int FindData(byte[] wav)
        {
            // Chunks start after the 12-byte RIFF header, each with a 4-byte name and a 4-byte
            // size. The result is the offset just past the data chunk's 8-byte header.
            for (int at = 12; at + 8 <= wav.Length;)
            {
                int size = BitConverter.ToInt32(wav, at + 4);
                if (wav[at] == 'd' && wav[at + 1] == 'a' && wav[at + 2] == 't' && wav[at + 3] == 'a')
                    return at + 8;
                // A negative size counts as 0, so the walk still moves on by at least 8 bytes and
                // ends.
                at += 8 + Math.Max(size, 0);
            }
            throw new InvalidDataException("no data chunk");
        }
    }
}
