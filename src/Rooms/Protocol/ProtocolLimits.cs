namespace Rooms.Protocol;

/// <summary>What the handshake fixes for one connection.</summary>
internal sealed record ProtocolLimits(int MaxMessageBytes, int IdleSeconds, int CompressThreshold)
{
    public const int Version = 1;

    /// <summary>Until the handshake is done nothing larger is accepted: a handshake is tiny, and a
    /// stranger should not be able to make us buffer a large first frame.</summary>
    public const int PreHandshakeMaxBytes = 1024;

    public const int HeaderBytes = 5;

    public static readonly ProtocolLimits PreHandshake = new(PreHandshakeMaxBytes, 30, 0);

    public DataLimits Data { get; } = DataLimits.Default with { MaxBlobBytes = MaxMessageBytes };
}
