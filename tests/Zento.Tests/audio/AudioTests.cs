/*
 * Checks generated beeps, their export as a wave file, and playback on a host without an audio
 * device. The clip tests compute the expected sample counts from the durations; the playback test
 * reads what the headless host noted as played.
 */
using System.Buffers.Binary;
using Zento.Audio;
using Zento.Hosts;

namespace Zento.Tests.Audio;

public class AudioTests
{
    [Fact]
    public void Beeps_are_tones_with_silent_gaps_that_start_and_end_at_zero()
    {
        var clip = AudioClip.Beeps("Bebeep", 1000, count: 2, toneSeconds: 0.1, gapSeconds: 0.05, sampleRate: 8000);
        // At 8000 samples a second a 0.1 s tone is 800 samples and the 0.05 s gap 400. No gap
        // follows the last tone, so 2000 samples last 0.25 s.
        Assert.Equal(800 + 400 + 800, clip.Samples.Length);
        Assert.Equal(0.25, clip.LengthSeconds, 6);
        Assert.Equal(0, clip.Samples[0]);
        Assert.Equal(0, clip.Samples[799]);
        Assert.All(clip.Samples.Skip(800).Take(400), s => Assert.Equal(0, s));
        Assert.True(clip.Samples.Take(800).Max() > short.MaxValue / 3);
    }

    [Fact]
    public void A_clip_becomes_a_mono_16_bit_wave_file()
    {
        var clip = AudioClip.Beeps("b", 440, 1, 0.01, 0, sampleRate: 22050);
        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        // In the canonical header, offset 22 holds the channel count, 24 the sample rate, 34 the
        // bits per sample and 40 the data size; the samples start at 44, two bytes each.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal(clip.Samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(44 + clip.Samples.Length * 2, wav.Length);
    }

    [Fact]
    public void Without_an_audio_device_a_source_plays_silently()
    {
        var host = new HeadlessHost();
        var source = host.Scene.CreateObject("Sound").AddComponent<AudioSource>();
        // Playing before a clip is set must neither throw nor count as played.
        source.Play();
        source.clip = AudioClip.Beeps("Bebeep", 1000, 2, 0.05, 0.05);
        source.Play();
        Assert.False(host.Audio.IsAvailable);
        Assert.Equal(["Bebeep"], host.Sounds.Played);
    }
}
