/*
 * Holds sound as raw samples, synthesises beeps and serialises to WAV. Beeps computes the whole
 * buffer up front and wraps it in a clip; ToWav puts a 44-byte header before the samples, which is
 * how RaylibAudio hands a clip to the audio library.
 */
using System.Buffers.Binary;

namespace Zento.Audio;

/// <summary>A short mono sound as 16-bit samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public short[] Samples { get; }

    public int SampleRate { get; }

    public double LengthSeconds => (double)Samples.Length / SampleRate;

    /// <summary>Sine tones separated by short gaps, each faded in and out over 5 ms so it starts and ends without a click.</summary>
    public static AudioClip Beeps(string name, double frequency, int count, double toneSeconds, double gapSeconds,
        int sampleRate = 44100, double volume = 0.5)
    {
        var tone = (int)(toneSeconds * sampleRate);
        var gap = (int)(gapSeconds * sampleRate);
        // 44100 / 200 gives 220 samples; the minimum of 1 keeps the envelope's divisor above zero
        // at rates below 200.
        var fade = Math.Max(1, sampleRate / 200);
        // Gaps lie only between tones: 3 tones of 100 samples with gaps of 50 take 400, and the
        // gaps stay zero, hence silent.
        var samples = new short[count * tone + Math.Max(0, count - 1) * gap];
        for (var b = 0; b < count; b++)
        {
            var offset = b * (tone + gap);
            for (var i = 0; i < tone; i++)
            {
                // Zero at the first and last sample, rising by 1/fade per sample; a tone shorter
                // than two fades never reaches full volume.
                var envelope = Math.Min(1.0, Math.Min(i, tone - 1 - i) / (double)fade);
                var value = Math.Sin(2 * Math.PI * frequency * i / sampleRate) * envelope * volume;
                samples[offset + i] = (short)Math.Round(value * short.MaxValue);
            }
        }
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>The clip as a RIFF/WAVE file (PCM, 16-bit, mono).</summary>
    public byte[] ToWav()
    {
        var data = Samples.Length * 2;
        var wav = new byte[44 + data];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        // Bytes per second: one channel of 2-byte samples.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], Samples[i]);
        return wav;
    }
}
