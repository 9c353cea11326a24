using System.Buffers.Binary;

namespace Casino.Tools.Art;

/// <summary>
/// The machines' sounds, synthesised: a looping tune, the spin's whirr, a reel's stop, a small win's
/// chime and the big win's fanfare. Written as 16-bit mono WAV, which the bundles carry as they are.
/// </summary>
internal static class SoundArt
{
    public const int Rate = 22050;

    /// <summary>The sounds of one machine, by file name; <paramref name="root"/> is the tune's key (Hz of its tonic).</summary>
    public static IReadOnlyList<(string Name, byte[] Wav)> Machine(float root, float tempo, int seed) =>
    [
        ("music", Wav(Tune(root, tempo))),
        ("spin", Wav(Whirr(seed))),
        ("reel_stop", Wav(Thump(root))),
        ("win", Wav(Chime(root))),
        ("big_win", Wav(Fanfare(root))),
    ];

    /// <summary>Four bars of a chord progression with a walking bass, ending where it starts so it loops.</summary>
    private static float[] Tune(float root, float tempo)
    {
        var beat = 60f / tempo;
        var chords = new[] { new[] { 0, 4, 7 }, new[] { 5, 9, 12 }, new[] { 7, 11, 14 }, new[] { 0, 4, 7 } };
        var samples = new float[(int)(beat * 16 * Rate)];
        for (var bar = 0; bar < 4; bar++)
        {
            for (var b = 0; b < 4; b++)
            {
                var start = ((bar * 4) + b) * beat;
                var chord = chords[bar];
                Note(samples, start, beat * 0.9f, Semis(root / 2, chord[b % 3]), 0.22f, 0.02f, 3f);
                var arp = chord[(b + bar) % 3] + 12;
                Note(samples, start, beat * 0.45f, Semis(root, arp), 0.12f, 0.01f, 6f);
                Note(samples, start + (beat / 2), beat * 0.45f, Semis(root, chord[(b + 1) % 3] + 12), 0.09f, 0.01f, 6f);
            }
        }

        return samples;
    }

    private static float[] Whirr(int seed)
    {
        var random = new Random(seed);
        var samples = new float[(int)(0.5f * Rate)];
        var noise = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)Rate;
            noise = (noise * 0.92f) + ((float)((random.NextDouble() * 2) - 1) * 0.08f);
            // A ratchet: short clicks 24 times a second over filtered noise.
            var click = (t * 24 % 1) < 0.08f ? MathF.Sin(2 * MathF.PI * 1800 * t) * 0.25f : 0;
            samples[i] = (noise * 0.6f) + click;
        }

        return Fade(samples, 0.01f, 0.05f);
    }

    private static float[] Thump(float root)
    {
        var samples = new float[(int)(0.16f * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)Rate;
            var f = (root / 2) * (1.6f - (t * 3));
            samples[i] = MathF.Sin(2 * MathF.PI * f * t) * MathF.Exp(-t * 28) * 0.8f;
        }

        return samples;
    }

    private static float[] Chime(float root)
    {
        var samples = new float[(int)(0.6f * Rate)];
        var steps = new[] { 0, 4, 7, 12 };
        for (var i = 0; i < steps.Length; i++)
        {
            Note(samples, i * 0.08f, 0.3f, Semis(root * 2, steps[i]), 0.25f, 0.005f, 9f);
        }

        return samples;
    }

    private static float[] Fanfare(float root)
    {
        var samples = new float[(int)(1.6f * Rate)];
        var steps = new[] { 0, 4, 7, 12, 7, 12, 16 };
        var times = new[] { 0f, 0.12f, 0.24f, 0.36f, 0.6f, 0.72f, 0.84f };
        for (var i = 0; i < steps.Length; i++)
        {
            var length = i == steps.Length - 1 ? 0.7f : 0.2f;
            Note(samples, times[i], length, Semis(root, steps[i] + 12), 0.22f, 0.01f, 2.5f, brass: true);
            Note(samples, times[i], length, Semis(root, steps[i]), 0.12f, 0.01f, 2.5f, brass: true);
        }

        return samples;
    }

    private static float Semis(float root, int semitones) => root * MathF.Pow(2, semitones / 12f);

    /// <summary>Adds a note: a sine with a few harmonics (more for brass), an attack and an exponential decay.</summary>
    private static void Note(float[] into, float start, float length, float frequency, float volume, float attack, float decay, bool brass = false)
    {
        var from = (int)(start * Rate);
        var count = (int)(length * Rate);
        for (var i = 0; i < count && from + i < into.Length; i++)
        {
            var t = i / (float)Rate;
            var envelope = Math.Min(1, t / attack) * MathF.Exp(-t * decay) * Math.Min(1, (length - t) / 0.01f);
            var phase = 2 * MathF.PI * frequency * t;
            var wave = MathF.Sin(phase) + (0.3f * MathF.Sin(2 * phase)) + (brass ? (0.25f * MathF.Sin(3 * phase)) + (0.15f * MathF.Sin(4 * phase)) : 0.1f * MathF.Sin(3 * phase));
            into[from + i] += wave * envelope * volume;
        }
    }

    private static float[] Fade(float[] samples, float fadeIn, float fadeOut)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)Rate;
            var left = (samples.Length - i) / (float)Rate;
            samples[i] *= Math.Min(1, Math.Min(t / fadeIn, left / fadeOut));
        }

        return samples;
    }

    /// <summary>PCM, 16 bits, one channel: the RIFF header and the clipped samples.</summary>
    public static byte[] Wav(float[] samples)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Clamp(MathF.Round(samples[i] * 32767), -32768, 32767);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], v);
        }

        return bytes;
    }
}
