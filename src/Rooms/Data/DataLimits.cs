namespace Rooms;

/// <summary>Bounds that encoding and decoding enforce, so a hostile peer cannot make us nest or
/// allocate without end.</summary>
public sealed record DataLimits
{
    public static readonly DataLimits Default = new();

    /// <summary>Nesting of objects and arrays; the top-level object is depth 1.</summary>
    public int MaxDepth { get; init; } = 32;

    /// <summary>Keys of one object, or elements of one array.</summary>
    public int MaxElements { get; init; } = 65_535;

    /// <summary>UTF-8 bytes of one key. Keys travel with a one-byte length.</summary>
    public const int MaxKeyBytes = 255;

    /// <summary>UTF-8 bytes of one UTF string. UTF strings travel with a two-byte length; longer
    /// texts use the Text type.</summary>
    public const int MaxUtfStringBytes = 65_535;

    /// <summary>Bytes of one text or byte array.</summary>
    public int MaxBlobBytes { get; init; } = 16 * 1024 * 1024;
}
