namespace Rooms;

/// <summary>The same short strings (keys, command names) arrive in every message; a small table
/// of the last ones seen turns most of their decodes into a compare. Only ASCII is taken, which
/// is valid UTF-8 by itself; a slot overwritten by another thread only costs a miss.</summary>
internal static class ShortStrings
{
    private const int MaxBytes = 32;
    private const int Slots = 1024;

    private static readonly string?[] Table = new string?[Slots];

    /// <summary>The string of <paramref name="bytes"/>, or null when they are not short ASCII.</summary>
    public static string? TryGet(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes || !System.Text.Ascii.IsValid(bytes))
        {
            return null;
        }

        var hash = (uint)bytes.Length;
        foreach (var b in bytes)
        {
            hash = (hash * 31) + b;
        }

        var slot = (int)(hash % Slots);
        var known = Volatile.Read(ref Table[slot]);
        if (known is not null && known.Length == bytes.Length && System.Text.Ascii.Equals(bytes, known))
        {
            return known;
        }

        var made = System.Text.Encoding.ASCII.GetString(bytes);
        Volatile.Write(ref Table[slot], made);
        return made;
    }
}
