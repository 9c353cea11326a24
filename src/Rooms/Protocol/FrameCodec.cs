using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Rooms.Protocol;

/// <summary>Frames: one flags byte, a four-byte big-endian payload length, the payload. The payload
/// is the message type byte followed by the body object; flag bit 0 says it is deflated.</summary>
internal static class FrameCodec
{
    public const byte FlagCompressed = 1;

    /// <summary>Past this a scratch buffer is let go rather than kept for the thread's next frame.</summary>
    private const int KeptScratchBytes = 64 * 1024;

    /// <summary>Each thread encodes into a buffer of its own and keeps it, so a frame costs one
    /// allocation of its exact size, or none when it is rented.</summary>
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? _scratch;

    public static byte[] Encode(MessageType type, DataObject body, int compressThreshold) =>
        Encode(type, body, compressThreshold, rent: false).Array;

    /// <summary>Into an array of the pool (a deflated frame excepted), for a sender that gives it
    /// back once the frame is sent.</summary>
    public static OutFrame EncodeRented(MessageType type, DataObject body, int compressThreshold) =>
        Encode(type, body, compressThreshold, rent: true);

    private static OutFrame Encode(MessageType type, DataObject body, int compressThreshold, bool rent)
    {
        var w = _scratch ?? new ArrayBufferWriter<byte>(1024);
        _scratch = null;
        try
        {
            w.GetSpan(ProtocolLimits.HeaderBytes + 1);
            w.Advance(ProtocolLimits.HeaderBytes);
            w.GetSpan(1)[0] = (byte)type;
            w.Advance(1);
            DataCodec.Write(w, body, DataLimits.Default);
            var payloadLength = w.WrittenCount - ProtocolLimits.HeaderBytes;
            if (compressThreshold > 0 && payloadLength >= compressThreshold)
            {
                var packed = Deflate(w.WrittenSpan[ProtocolLimits.HeaderBytes..]);
                if (packed.Length < payloadLength)
                {
                    return new OutFrame(WithHeader(packed, FlagCompressed));
                }
            }
            var frame = rent ? OutFrame.Copy(w.WrittenSpan) : new OutFrame(w.WrittenSpan.ToArray());
            frame.Array[0] = 0;
            BinaryPrimitives.WriteUInt32BigEndian(frame.Array.AsSpan(1), (uint)payloadLength);
            return frame;
        }
        finally
        {
            if (w.Capacity <= KeptScratchBytes)
            {
                w.ResetWrittenCount();
                _scratch = w;
            }
        }
    }

    /// <summary>Reads a header; refuses unknown flags and lengths outside 1..max at once, before
    /// any payload is buffered.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> header, int maxMessageBytes, out byte flags, out int length)
    {
        flags = header[0];
        if ((flags & ~FlagCompressed) != 0)
        {
            throw new ProtocolException($"unknown frame flags 0x{flags:X2}");
        }

        var raw = BinaryPrimitives.ReadUInt32BigEndian(header[1..]);
        if (raw == 0)
        {
            throw new ProtocolException("empty frame");
        }

        if (raw > (uint)maxMessageBytes)
        {
            throw new ProtocolException($"frame of {raw} bytes exceeds the limit of {maxMessageBytes}");
        }

        length = (int)raw;
        return true;
    }

    /// <param name="body">When given, the message's body is decoded into it (emptied first) rather
    /// than into a new object, for a reader that is done with one message before it takes the next.</param>
    public static Message DecodePayload(ReadOnlySpan<byte> payload, byte flags, ProtocolLimits limits, DataObject? body = null)
    {
        byte[]? inflated = null;
        if ((flags & FlagCompressed) != 0)
        {
            inflated = Inflate(payload, limits.MaxMessageBytes);
            payload = inflated;
        }
        if (payload.Length == 0)
        {
            throw new ProtocolException("frame without a message type");
        }

        var type = (MessageType)payload[0];
        if (!Enum.IsDefined(type))
        {
            throw new ProtocolException($"unknown message type {payload[0]}");
        }

        try
        {
            var data = payload[1..];
            return new Message(type, body is null ? DataCodec.DecodeObject(data, limits.Data) : DataCodec.DecodeObject(data, limits.Data, body));
        }
        catch (DataFormatException e)
        {
            throw new ProtocolException($"malformed {type} body: {e.Message}", e);
        }
    }

    private static byte[] WithHeader(byte[] payload, byte flags)
    {
        var frame = new byte[ProtocolLimits.HeaderBytes + payload.Length];
        frame[0] = flags;
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(1), (uint)payload.Length);
        payload.CopyTo(frame.AsSpan(ProtocolLimits.HeaderBytes));
        return frame;
    }

    private static byte[] Deflate(ReadOnlySpan<byte> data)
    {
        using var output = new MemoryStream(data.Length / 2 + 16);
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            deflate.Write(data);
        }

        return output.ToArray();
    }

    /// <summary>Inflates with a hard ceiling so a small bomb cannot expand past the message limit.</summary>
    private static byte[] Inflate(ReadOnlySpan<byte> data, int maxBytes)
    {
        try
        {
            using var input = new MemoryStream(data.ToArray(), writable: false);
            using var inflate = new DeflateStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
            try
            {
                int n;
                while ((n = inflate.Read(buffer, 0, buffer.Length)) > 0)
                {
                    if (output.Length + n > maxBytes)
                    {
                        throw new ProtocolException($"compressed frame inflates beyond the limit of {maxBytes} bytes");
                    }

                    output.Write(buffer, 0, n);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            return output.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new ProtocolException("compressed frame is not valid deflate data", e);
        }
    }
}
