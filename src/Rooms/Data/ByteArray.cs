namespace Rooms;

/// <summary>Bytes carried as the "byte array" type, kept apart from the arrays of numbers so that a
/// payload is never mistaken for a list of small integers.</summary>
public sealed class ByteArray : IEquatable<ByteArray>
{
    public static readonly ByteArray Empty = new([]);

    public ByteArray(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Bytes = bytes;
    }

    /// <summary>The wrapped bytes, not copied: the caller that wrapped them owns them.</summary>
    public byte[] Bytes { get; }

    public int Length => Bytes.Length;

    public static ByteArray Wrap(byte[] bytes) => new(bytes);

    public byte[] ToArray() => (byte[])Bytes.Clone();

    public bool Equals(ByteArray? other) => other is not null && Bytes.AsSpan().SequenceEqual(other.Bytes);

    public override bool Equals(object? obj) => Equals(obj as ByteArray);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.AddBytes(Bytes);
        return hash.ToHashCode();
    }

    public override string ToString() => $"ByteArray[{Length}]";
}
