/*
 * Checks AudioClip decoding of WAV, MP3 and Ogg data, and clips filled from code. WAV input comes
 * from WavWriter, so each sample can be compared with the level that went in, and broken files are
 * made by patching bytes of a good one. The compressed tones are read from a Fixtures folder
 * beside this source, found through the caller's file path, so the sources must be present where
 * the tests run. Data that cannot be decoded has to end in AudioFormatException.
 */
using System.Runtime.CompilerServices;

namespace Felt.Tests.Audio;

public sealed class AudioDecodingTests
{
    /// <summary>
    /// Covers silence, both signs, full negative scale and a value just under positive full scale,
    /// where integer formats must clamp.
    /// </summary>
    private static readonly float[] Levels = [0f, 0.5f, -0.5f, 0.25f, -1f, 0.999f];

    [Theory]
    [InlineData(8, false, false, 1f / 128)]
    [InlineData(16, false, false, 1f / 32768)]
    [InlineData(24, false, false, 1f / 8388608)]
    [InlineData(32, false, false, 1e-6f)]
    [InlineData(32, true, false, 0f)]
    [InlineData(64, true, false, 1e-7f)]
    [InlineData(16, false, true, 1f / 32768)]
    [InlineData(32, true, true, 0f)]
    public void Wav_samples_of_every_format_decode_to_their_levels(int bits, bool floating, bool extensible, float step)
    {
        var stereo = Levels.Concat(Levels.Reverse()).ToArray(); // 6 frames of 2 channels
        var clip = AudioClip.Decode("t", WavWriter.Write(stereo, 2, 11025, bits, floating, extensible), AudioType.WAV);

        Assert.Equal((2, 11025, 6), (clip.channels, clip.frequency, clip.samples));
        var read = new float[12];
        Assert.True(clip.GetData(read, 0));
        for (var i = 0; i < stereo.Length; i++)
        {
            // The tolerance is one step of the format. In 8 bits, 0.999 is stored as 255, which
            // reads back as 127/128 = 0.9922, off by 0.0068 and within 1/128. A step of 0 demands
            // exact equality.
            Assert.True(System.Math.Abs(stereo[i] - read[i]) <= step, $"sample {i}: {stereo[i]} came back as {read[i]}");
        }
    }

    [Theory]
    [InlineData("short", "no RIFF/WAVE header")]
    [InlineData("no-data", "no data chunk")]
    [InlineData("no-format", "no format chunk")]
    [InlineData("zero-channels", "0 channels")]
    [InlineData("adpcm", "not supported")]
    [InlineData("huge-chunk", null)]
    public void Broken_wav_files_give_a_clear_error_or_what_they_hold(string fault, string? message)
    {
        var good = WavWriter.Write([0.5f, -0.5f, 0.25f, 0f], 1, 8000, 16);
        var bytes = (byte[])good.Clone();
        // Both offsets point at a chunk's four-letter id. The size follows at +4 and the body at
        // +8, so the format tag is at fmt + 8 and the channel count at fmt + 10.
        var fmt = IndexOf(bytes, "fmt "u8);
        var data = IndexOf(bytes, "data"u8);
        switch (fault)
        {
            case "short":
                // Ten bytes end inside the 12-byte RIFF/WAVE header.
                bytes = bytes[..10];
                break;
            case "no-data":
                bytes = bytes[..data];
                break;
            // Renaming the id turns the format chunk into an unknown one that the reader skips.
            case "no-format":
                "junk"u8.CopyTo(bytes.AsSpan(fmt));
                break;
            case "zero-channels":
                // The count is little-endian and was 1, so clearing its low byte makes it 0.
                bytes[fmt + 10] = 0;
                break;
            case "adpcm":
                // Format tag 2 is Microsoft ADPCM; the good file has 1, plain PCM.
                bytes[fmt + 8] = 2;
                break;
            case "huge-chunk":
                // A streamed file that never filled in its length: the frames present are used.
                BitConverter.GetBytes(uint.MaxValue).CopyTo(bytes, data + 4);
                break;
        }

        if (message is null)
        {
            Assert.Equal(4, AudioClip.Decode("t", bytes, AudioType.WAV).samples);
            return;
        }

        var error = Assert.Throws<AudioFormatException>(() => AudioClip.Decode("t", bytes, AudioType.WAV));
        Assert.Contains(message, error.Message);
    }

    [Theory]
    [InlineData("tone.mp3", AudioType.MPEG)]
    [InlineData("tone.ogg", AudioType.OGGVORBIS)]
    [InlineData("tone.mp3", AudioType.UNKNOWN)]
    [InlineData("tone.ogg", AudioType.UNKNOWN)]
    public void Compressed_fixtures_decode_to_the_quarter_second_tone(string file, AudioType type)
    {
        var clip = AudioClip.Decode(file, File.ReadAllBytes(Fixture(file)), type);

        Assert.Equal((1, 22050), (clip.channels, clip.frequency));
        // Encoders add priming and padding frames; the tone is 0.25 s.
        Assert.InRange(clip.length, 0.24f, 0.32f);
        var samples = new float[clip.samples];
        clip.GetData(samples, 0);
        // Frames 2000 to 3999 lie about 0.09 s to 0.18 s into the clip, clear of encoder padding
        // at both ends, and hold about 40 cycles of the tone.
        var rms = System.Math.Sqrt(samples.Skip(2000).Take(2000).Average(s => s * s));
        Assert.InRange(rms, 0.25, 0.45); // a sine of amplitude 0.5 has an RMS of 0.354
    }

    [Theory]
    [InlineData(AudioType.MPEG)]
    [InlineData(AudioType.OGGVORBIS)]
    [InlineData(AudioType.WAV)]
    [InlineData(AudioType.UNKNOWN)]
    public void Garbage_gives_an_audio_format_error_never_a_crash(AudioType type)
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(7);
        foreach (var length in new[] { 1, 3, 64, 5000 })
        {
            var bytes = new byte[length];
            random.NextBytes(bytes);
            Assert.Throws<AudioFormatException>(() => AudioClip.Decode("junk", bytes, type));
        }
    }

    [Fact]
    public void A_truncated_ogg_file_is_an_error()
    {
        var bytes = File.ReadAllBytes(Fixture("tone.ogg"))[..200];
        Assert.Throws<AudioFormatException>(() => AudioClip.Decode("cut", bytes, AudioType.OGGVORBIS));
    }

    [Fact]
    public void Clips_made_in_code_hold_what_is_set()
    {
        var clip = AudioClip.Create("beep", 4, 2, 44100, false);
        // The offset counts frames, not floats: 1 skips one stereo frame, so the data lands at
        // indexes 2 to 5.
        Assert.True(clip.SetData([0.1f, 0.2f, 0.3f, 0.4f], 1));
        var all = new float[8];
        clip.GetData(all, 0);
        Assert.Equal([0f, 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0f, 0f], all);
        // Offset 4 is already past the last frame, so nothing fits and the call returns false
        // instead of throwing.
        Assert.False(clip.SetData([1f], 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 0, 1, 44100, false));
    }

    private static int IndexOf(byte[] bytes, ReadOnlySpan<byte> what) => bytes.AsSpan().IndexOf(what);

    // Fixtures made with: lame -b 32 -m m --resample 22.05 tone.wav tone.mp3; oggenc -q 0 tone.wav
    // from a 0.25 s, 440 Hz, amplitude 0.5 sine at 22050 Hz, 16-bit mono.
    private static string Fixture(string name, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Fixtures", name);
}
