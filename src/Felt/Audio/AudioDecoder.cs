/*
 * Turns encoded sound bytes into interleaved float samples, held in memory as a whole. Decode
 * picks the format from the signature that Sniff finds, then hands WAV to WavDecoder and the other
 * two to library readers. Both of those readers are drained by Collect, which checks the stream's
 * figures, limits its size and trims it to whole frames.
 */
namespace Felt;

/// <summary>Decodes MPEG audio, WAV and Ogg Vorbis into samples; bad data raises <see cref="AudioFormatException"/>.</summary>
internal static class AudioDecoder
{
    // Longer sounds than this are refused rather than filling memory: an hour of stereo at 48 kHz.
    private const long MaxSamples = 48_000L * 2 * 3600;

    public static DecodedAudio Decode(byte[] bytes, AudioType type)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
        {
            throw new AudioFormatException("The sound data is empty.");
        }

        // The bytes' own signature wins over the type asked for: servers mislabel files.
        var actual = Sniff(bytes) ?? type;
        // Bytes without a known signature follow the type asked for; if that is UNKNOWN, the last
        // arm throws.
        return actual switch
        {
            AudioType.WAV => WavDecoder.Decode(bytes),
            AudioType.OGGVORBIS => DecodeVorbis(bytes),
            AudioType.MPEG => DecodeMpeg(bytes),
            _ => throw new AudioFormatException("The sound data is neither MPEG audio, WAV nor Ogg Vorbis."),
        };
    }

    private static AudioType? Sniff(ReadOnlySpan<byte> b)
    {
        // Bytes 4 to 7, between the two marks, are not looked at.
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WAVE"u8))
        {
            return AudioType.WAV;
        }

        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8))
        {
            return AudioType.OGGVORBIS;
        }

        // Either an ID3 tag or a frame header with its top eleven bits set: FF FB matches, while
        // FF D8 does not because D8 & E0 is C0.
        if ((b.Length >= 3 && b[..3].SequenceEqual("ID3"u8)) || (b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0))
        {
            return AudioType.MPEG;
        }

        return null;
    }

    private static DecodedAudio DecodeMpeg(byte[] bytes)
    {
        try
        {
            using var file = new NLayer.MpegFile(new MemoryStream(bytes, writable: false));
            return Collect("MPEG", file.Channels, file.SampleRate, (buffer, count) => file.ReadSamples(buffer, 0, count));
        }
        catch (Exception ex) when (ex is not (AudioFormatException or OutOfMemoryException))
        {
            // Library errors are wrapped, keeping the cause; Collect's own AudioFormatException
            // and running out of memory pass through unchanged.
            throw new AudioFormatException($"The data is not valid MPEG audio: {ex.Message}", ex);
        }
    }

    private static DecodedAudio DecodeVorbis(byte[] bytes)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            return Collect("Ogg Vorbis", reader.Channels, reader.SampleRate, (buffer, count) => reader.ReadSamples(buffer, 0, count));
        }
        catch (Exception ex) when (ex is not (AudioFormatException or OutOfMemoryException))
        {
            throw new AudioFormatException($"The data is not valid Ogg Vorbis audio: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// The read delegate fills the buffer from index 0 and returns how many floats it wrote, not
    /// how many frames; zero or less ends the sound.
    /// </summary>
    private static DecodedAudio Collect(string kind, int channels, int rate, Func<float[], int, int> read)
    {
        // Checked first because the channel count sizes the buffer and later divides the total.
        if (channels is < 1 or > 8 || rate is < 1 or > 384_000)
        {
            throw new AudioFormatException($"The {kind} data has no usable stream ({channels} channels at {rate} Hz).");
        }

        var chunk = new float[4096 * channels];
        var all = new List<float>(chunk.Length * 4);
        while (true)
        {
            var n = read(chunk, chunk.Length);
            if (n <= 0)
            {
                break;
            }

            all.AddRange(chunk.AsSpan(0, n));
            // The limit counts values across all channels, 345,600,000 in total, so mono at 48 kHz
            // reaches it after two hours.
            if (all.Count > MaxSamples)
            {
                throw new AudioFormatException($"The {kind} sound is longer than an hour; it is refused.");
            }
        }

        // Integer division drops an incomplete last frame: 4097 stereo values give 2048 frames and
        // 4096 samples.
        var frames = all.Count / channels;
        if (frames == 0)
        {
            throw new AudioFormatException($"The {kind} data holds no sound frames.");
        }

        var samples = new float[frames * channels];
        // The span reads the list's own storage, so the list must not grow while it is in use.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(all)[..samples.Length].CopyTo(samples);
        return new DecodedAudio(samples, channels, rate);
    }
}
