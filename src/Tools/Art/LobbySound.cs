using System.Diagnostics;
using System.Text;

namespace Casino.Tools.Art;

/// <summary>
/// The lobby's sounds, synthesised: a calm looping tune, a button click and the prize chime. Each is
/// rendered as 16-bit mono PCM and encoded to MP3 with the system's "lame" when it is installed; the
/// MP3 files are committed, so a machine without the encoder keeps the ones it has.
/// </summary>
internal static class LobbySound
{
    public const int Rate = 22050;

    /// <summary>Writes Music.mp3, Click.mp3 and Prize.mp3 into <paramref name="folder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string folder, TextWriter? warnings = null)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var (name, samples) in new[] { ("Music", Music()), ("Click", Click()), ("Prize", Prize()) })
        {
            var wav = Path.Combine(Path.GetTempPath(), "casino-sound-" + name + "-" + Environment.ProcessId + ".wav");
            File.WriteAllBytes(wav, SoundArt.Wav(samples));
            var mp3 = Path.Combine(folder, name + ".mp3");
            try
            {
                if (Encode(wav, mp3))
                {
                    written.Add(mp3);
                }
                else
                {
                    warnings?.WriteLine("art: 'lame' is not installed; " + mp3 + " is left as it is.");
                }
            }
            finally
            {
                File.Delete(wav);
            }
        }

        return written;
    }

    /// <summary>Eight seconds that loop: a pad on C, A minor, F and G with a plucked arpeggio above it.</summary>
    public static float[] Music()
    {
        var samples = new float[Rate * 8];
        int[][] chords = [[48, 52, 55], [45, 48, 52], [41, 45, 48], [43, 47, 50]];
        for (var bar = 0; bar < 4; bar++)
        {
            var start = bar * Rate * 2;
            foreach (var note in chords[bar])
            {
                Add(samples, start, Rate * 2, Frequency(note), 0.07f, attack: 0.25f, release: 0.4f, harmonics: 2);
            }

            for (var step = 0; step < 8; step++)
            {
                var note = chords[bar][step % 3] + (step < 4 ? 12 : 24) - (step % 3 == 2 && step >= 4 ? 12 : 0);
                Pluck(samples, start + (step * Rate / 4), Rate / 3, Frequency(note), 0.09f);
            }
        }

        return samples;
    }

    /// <summary>A short bright tick.</summary>
    public static float[] Click()
    {
        var samples = new float[Rate / 20];
        Pluck(samples, 0, samples.Length, 1760, 0.5f);
        Pluck(samples, 0, samples.Length, 2637, 0.25f);
        return samples;
    }

    /// <summary>A rising arpeggio that rings out.</summary>
    public static float[] Prize()
    {
        var samples = new float[Rate * 9 / 10];
        int[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
        {
            Pluck(samples, i * Rate / 12, samples.Length - (i * Rate / 12), Frequency(notes[i]), 0.3f);
        }

        return samples;
    }

    private static float Frequency(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    private static void Add(float[] into, int start, int length, float frequency, float gain, float attack, float release, int harmonics)
    {
        for (var i = 0; i < length && start + i < into.Length; i++)
        {
            var t = i / (float)Rate;
            var end = (length - i) / (float)Rate;
            var envelope = MathF.Min(1, MathF.Min(t / attack, end / release));
            var value = 0f;
            for (var h = 1; h <= harmonics; h++)
            {
                value += MathF.Sin(2 * MathF.PI * frequency * h * t) / (h * h);
            }

            into[start + i] += value * gain * envelope;
        }
    }

    private static void Pluck(float[] into, int start, int length, float frequency, float gain)
    {
        for (var i = 0; i < length && start + i < into.Length; i++)
        {
            var t = i / (float)Rate;
            var envelope = MathF.Exp(-t * 9) * MathF.Min(1, t * 400);
            var value = MathF.Sin(2 * MathF.PI * frequency * t) + (0.3f * MathF.Sin(4 * MathF.PI * frequency * t));
            into[start + i] += value * gain * envelope;
        }
    }

    private static bool Encode(string wav, string mp3)
    {
        try
        {
            using var lame = Process.Start(new ProcessStartInfo("lame", ["--quiet", "--noreplaygain", "-m", "m", "-b", "64", wav, mp3])
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            });
            if (lame is null)
            {
                return false;
            }

            lame.WaitForExit();
            return lame.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
