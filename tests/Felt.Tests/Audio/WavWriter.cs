/*
 * Builds a complete WAV file in memory from interleaved float samples, so decoder tests know the
 * exact level behind each stored value. Write first encodes the samples into a little-endian data
 * block, then puts the RIFF header, a chunk to be skipped, the format chunk and the data chunk
 * around it. Sine supplies a test tone.
 */
using System.Buffers.Binary;
using System.Text;

namespace Felt.Tests.Audio;

/// <summary>Writes WAV files in the test, in every sample format the decoder reads.</summary>
internal static class WavWriter
{
    public static byte[] Write(float[] samples, int channels, int rate, int bits, bool floating = false, bool extensible = false)
    {
        var width = bits / 8;
        var data = new byte[samples.Length * width];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = System.Math.Clamp(samples[i], -1f, 1f);
            var span = data.AsSpan(i * width, width);
            switch (floating, bits)
            {
                case (true, 32):
                    BinaryPrimitives.WriteSingleLittleEndian(span, s);
                    break;
                // Any floating width other than 32 is written as a double, so bits must be 64; a
                // narrower span would make the write throw.
                case (true, _):
                    BinaryPrimitives.WriteDoubleLittleEndian(span, s);
                    break;
                case (false, 8):
                    // 8-bit WAV is unsigned with silence at 128: -1 gives 0, 0.5 gives 192, and 1
                    // would give 256, so it is clamped to 255.
                    span[0] = (byte)System.Math.Clamp((int)System.Math.Round((s * 128) + 128), 0, 255);
                    break;
                case (false, 16):
                    BinaryPrimitives.WriteInt16LittleEndian(span, (short)System.Math.Clamp(System.Math.Round(s * 32768), short.MinValue, short.MaxValue));
                    break;
                case (false, 24):
                    // Positive full scale is one past the largest 24-bit value, hence the clamp.
                    // The three low bytes are then stored lowest first.
                    var v = (int)System.Math.Clamp(System.Math.Round(s * 8388608), -8388608, 8388607);
                    span[0] = (byte)v;
                    span[1] = (byte)(v >> 8);
                    span[2] = (byte)(v >> 16);
                    break;
                default:
                    // The double factor keeps the upper limit exact; as a float, int.MaxValue
                    // would round up to 2147483648 and no longer fit.
                    BinaryPrimitives.WriteInt32LittleEndian(span, (int)System.Math.Clamp(System.Math.Round(s * 2147483648.0), int.MinValue, int.MaxValue));
                    break;
            }
        }

        var fmtSize = extensible ? 40 : 16;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(4 + 8 + fmtSize + 8 + data.Length);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        // An unknown chunk first: readers must skip what they do not know.
        w.Write(Encoding.ASCII.GetBytes("LIST"));
        // The size leaves out the padding byte, which follows because chunks start at even
        // offsets.
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 });
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(fmtSize);
        var format = (ushort)(floating ? 3 : 1);
        // 0xFFFE marks the extensible layout, where the real tag, 3 for float or 1 for PCM, moves
        // into the extension.
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * width);
        w.Write((ushort)(channels * width));
        w.Write((ushort)bits);
        if (extensible)
        {
            // 22 bytes follow: 2 for valid bits, 4 for the channel mask and 16 for the subformat,
            // which begins with the real tag.
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0);
            w.Write(format);
            w.Write(new byte[14]);
        }

        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A mono sine tone.</summary>
    public static float[] Sine(int frames, int rate, double hz, float amplitude = 0.5f) =>
        Enumerable.Range(0, frames).Select(i => (float)(amplitude * System.Math.Sin(2 * System.Math.PI * hz * i / rate))).ToArray();
}
