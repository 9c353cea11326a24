/*
 * Tests FrameCodec, which turns a message type and a DataObject body into one frame and back. A
 * frame is a five-byte header, made of a flags byte and a big-endian payload length, followed by a
 * payload that starts with the message type. Reading takes two steps: TryReadHeader yields the
 * flags and length, and DecodePayload then takes exactly that many bytes. Both must report bad
 * input as ProtocolException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Rooms.Protocol;

namespace Rooms.Tests;

public class FrameCodecTests
{
    private static readonly ProtocolLimits Limits = new(64 * 1024, 60, 512);

    [Fact]
    public void Large_payloads_are_deflated_and_come_back_whole()
    {
        var body = new DataObject();
        // Fifteen characters repeated 2,000 times give 30,000, which is far over the threshold of
        // 512 yet inside the 65,536-byte limit that applies again after inflating.
        body.PutText("t", string.Concat(Enumerable.Repeat("spin the reels ", 2000)));
        var frame = FrameCodec.Encode(MessageType.ExtensionResponse, body, compressThreshold: 512);
        Assert.Equal(FrameCodec.FlagCompressed, frame[0]);
        Assert.True(frame.Length < 2000);

        var m = Decode(frame, Limits);
        Assert.Equal(MessageType.ExtensionResponse, m.Type);
        Assert.Equal(body.GetText("t"), m.Body.GetText("t"));
    }

    [Fact]
    public void Small_payloads_stay_plain()
    {
        var body = new DataObject();
        body.PutInt("i", 1);
        var frame = FrameCodec.Encode(MessageType.Ping, body, compressThreshold: 512);
        Assert.Equal(0, frame[0]);
        // The length field counts the payload with its type byte but not the header itself.
        Assert.Equal(frame.Length - ProtocolLimits.HeaderBytes, (int)BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(1)));
    }

    [Fact]
    public void A_compressed_frame_that_inflates_past_the_limit_is_refused()
    {
        // The payload inflates to 200,001 bytes, but the zeros pack down to far less than the
        // limit, so only a check made while inflating can catch it.
        var payload = new byte[1 + 200_000];
        payload[0] = (byte)MessageType.Ping;
        using var packed = new MemoryStream();
        // Disposing the deflate stream writes its final block, so it has to happen before the
        // packed bytes are taken.
        using (var d = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            d.Write(payload);
        }

        var e = Assert.Throws<ProtocolException>(() => FrameCodec.DecodePayload(packed.ToArray(), FrameCodec.FlagCompressed, Limits));
        Assert.Contains("inflates beyond", e.Message);
    }

    /// <summary>
    /// The third length is 0x00010001, or 65,537, one byte over the limit. The last one would turn
    /// into -1 if it were read as a signed int. A length of zero is refused because even the
    /// smallest payload needs its type byte.
    /// </summary>
    public static TheoryData<string, byte[]> BadHeaders => new()
    {
        { "unknown flags", [0x80, 0, 0, 0, 1] },
        { "empty frame", [0, 0, 0, 0, 0] },
        { "over the limit", [0, 0, 1, 0, 1] },
        { "giant length", [0, 0xFF, 0xFF, 0xFF, 0xFF] },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void Bad_headers_are_refused_before_any_payload_is_read(string why, byte[] header)
    {
        Assert.Throws<ProtocolException>(() => FrameCodec.TryReadHeader(header, Limits.MaxMessageBytes, out _, out _));
        Assert.NotNull(why);
    }

    /// <summary>
    /// The cases are a type with no meaning, a Login whose two body bytes are too short for the
    /// entry count, and a payload without even a type. Assert.Throws wants the exact type, so a
    /// DataFormatException from the body must not come through as it is.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 200 })]
    [InlineData(new byte[] { (byte)MessageType.Login, 0, 0 })]
    [InlineData(new byte[] { })]
    public void Unknown_types_and_broken_bodies_are_protocol_errors(byte[] payload)
    {
        Assert.Throws<ProtocolException>(() => FrameCodec.DecodePayload(payload, 0, Limits));
    }

    /// <summary>
    /// The result of TryReadHeader can be ignored here because the frame passed in is always
    /// complete.
    /// </summary>
    private static Message Decode(byte[] frame, ProtocolLimits limits)
    {
        FrameCodec.TryReadHeader(frame, limits.MaxMessageBytes, out var flags, out var length);
        return FrameCodec.DecodePayload(frame.AsSpan(ProtocolLimits.HeaderBytes, length), flags, limits);
    }
}
