using Google.Protobuf;

/// <summary>The only payloads the host encodes itself; every other one is the scripts' business.</summary>
public static class CommonPayloads
{
    /// <summary>Kind 1 of the zero-payload map: a <see cref="CommonInteger"/> of 0.</summary>
    public const int ZeroInteger = 1;

    /// <summary>Kind 2 of the zero-payload map: a <see cref="CommonLong"/> of 0.</summary>
    public const int ZeroLong = 2;

    /// <summary>The encoding of a zero-valued message of that kind (no bytes at all), or null for a kind that has none.</summary>
    public static byte[]? Zero(int kind) => kind switch
    {
        ZeroInteger => new CommonInteger { Value = 0 }.ToByteArray(),
        ZeroLong => new CommonLong { Value = 0 }.ToByteArray(),
        _ => null,
    };

    /// <summary>The ids in list order as a <see cref="CommonLongList"/>.</summary>
    public static byte[] LongList(IEnumerable<long> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var list = new CommonLongList();
        list.Value.Add(ids);
        return list.ToByteArray();
    }
}
