using System.Buffers.Binary;

namespace Felt;

/// <summary>Reads RIFF WAVE files: integer PCM of 8, 16, 24 and 32 bits and 32/64-bit float, plain or extensible.</summary>
internal static class WavDecoder
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    public static DecodedAudio Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            throw new AudioFormatException("The data is not a WAV file: it has no RIFF/WAVE header.");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        var haveFormat = false;
        var dataOffset = -1;
        var dataLength = 0;
        var pos = 12;
        while (pos <= bytes.Length - 8)
        {
            var id = bytes.Slice(pos, 4);
            var declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            var body = pos + 8;
            // Writers that stream often leave the size open; take what is there.
            var size = (int)Math.Min(declared, (uint)(bytes.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new AudioFormatException($"The WAV format chunk is {size} bytes long; at least 16 are needed.");
                }

                var fmt = bytes.Slice(body, size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 40)
                    {
                        throw new AudioFormatException("The WAV file says it has an extensible format but its format chunk is too short.");
                    }

                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8) && dataOffset < 0)
            {
                dataOffset = body;
                dataLength = size;
            }

            pos = body + size + (size & 1);
        }

        if (!haveFormat)
        {
            throw new AudioFormatException("The WAV file has no format chunk.");
        }

        if (dataOffset < 0)
        {
            throw new AudioFormatException("The WAV file has no data chunk.");
        }

        if (channels is < 1 or > 32)
        {
            throw new AudioFormatException($"The WAV file says it has {channels} channels.");
        }

        if (rate is < 1 or > 1_536_000)
        {
            throw new AudioFormatException($"The WAV file says its sample rate is {rate} Hz.");
        }

        var valid = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!valid)
        {
            throw new AudioFormatException($"WAV format {format} with {bits}-bit samples is not supported; use PCM of 8, 16, 24 or 32 bits or 32/64-bit float.");
        }

        var width = bits / 8;
        var frames = dataLength / (width * channels);
        var data = bytes.Slice(dataOffset, frames * width * channels);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * width, width);
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => (((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) >> 8) / 8388608f,
                (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }

        return new DecodedAudio(samples, channels, rate);
    }
}
