/*
 * Walks the table directory of a font held in memory, without parsing outlines. Validate finds
 * where the first face begins and returns that offset, which ReadFamilyName needs as its
 * faceOffset to find the same directory again. The two treat bad data differently: Validate throws
 * an ArgumentException built by NotAFont, while ReadFamilyName gives up the name and returns null.
 * No state is kept between calls, and multi-byte numbers are read big-endian.
 */
using System.Buffers.Binary;
using System.Text;

namespace Felt;

/// <summary>
/// Checks that bytes are an OpenType/TrueType font before the rasteriser, which trusts its input,
/// reads them, and reads the family name. Offsets of every table the rasteriser uses must lie inside the data.
/// </summary>
internal static class FontFile
{
    /// <summary>
    /// Tables needed whatever the outline format; the outlines are checked apart, since either of
    /// two tables will do.
    /// </summary>
    private static readonly string[] RequiredTables = ["cmap", "head", "hhea", "hmtx"];

    /// <summary>The offset of the first face in the data; throws a clear error when the bytes are not a font.</summary>
    public static int Validate(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        var offset = 0;
        if (data.Length >= 12 && Tag(data, 0) == "ttcf")
        {
            var count = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
            // The first face's offset occupies bytes 12 to 15, so 16 bytes must exist before it is
            // read.
            if (count == 0 || data.Length < 16)
            {
                throw NotAFont(name, "the font collection is empty");
            }

            offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12)));
        }

        if (offset < 0 || data.Length < offset + 12)
        {
            throw NotAFont(name, "it is too short");
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(offset));
        if (version != 0x00010000 && Tag(data, offset) is not ("true" or "OTTO" or "typ1"))
        {
            throw NotAFont(name, "it does not start with a font header");
        }

        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        // Each directory entry takes 16 bytes after a 12-byte header: 10 tables at offset 0 need
        // 172 bytes. This check lets the loop below read entries without running past the end.
        if (numTables == 0 || data.Length < offset + 12 + (numTables * 16))
        {
            throw NotAFont(name, "its table directory is cut short");
        }

        var found = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < numTables; i++)
        {
            var entry = offset + 12 + (i * 16);
            var tag = Tag(data, entry);
            var start = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(entry + 8));
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(entry + 12));
            // Table positions count from the start of the data, not from the face, so offset is
            // not added. The sum is made in 64 bits because two 32-bit values could wrap round to
            // a small number and pass.
            if ((ulong)start + length > (ulong)data.Length)
            {
                throw NotAFont(name, $"its \"{tag}\" table lies outside the data");
            }

            found.Add(tag);
        }

        foreach (var tag in RequiredTables)
        {
            if (!found.Contains(tag))
            {
                throw NotAFont(name, $"it has no \"{tag}\" table");
            }
        }

        // Tags are four bytes long, so the trailing space in "CFF " is part of the name.
        if (!found.Contains("glyf") && !found.Contains("CFF "))
        {
            throw NotAFont(name, "it has no glyph outlines");
        }

        return offset;
    }

    /// <summary>The family name from the font's name table, or null.</summary>
    public static string? ReadFamilyName(byte[] data, int faceOffset)
    {
        try
        {
            int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(faceOffset + 4));
            for (var i = 0; i < numTables; i++)
            {
                var entry = faceOffset + 12 + (i * 16);
                if (Tag(data, entry) != "name")
                {
                    continue;
                }

                var table = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(entry + 8));
                int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(table + 2));
                var strings = table + BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(table + 4));
                string? fallback = null;
                for (var r = 0; r < count; r++)
                {
                    // Records of 12 bytes follow a 6-byte header: with the table at 1000, record 2
                    // starts at 1030.
                    var rec = table + 6 + (r * 12);
                    int platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec));
                    int nameId = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec + 6));
                    int length = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec + 8));
                    var at = strings + BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec + 10));
                    if (nameId != 1 || at + length > data.Length)
                    {
                        continue;
                    }

                    // Platforms 0 and 3 store UTF-16 big-endian, so the first such family name
                    // wins at once. For others, the first is kept as Latin-1 in case no Unicode
                    // name follows.
                    if (platform is 0 or 3)
                    {
                        return Encoding.BigEndianUnicode.GetString(data, at, length);
                    }

                    fallback ??= Encoding.Latin1.GetString(data, at, length);
                }

                return fallback;
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            // A damaged name table only costs the name.
        }

        return null;
    }

    private static string Tag(byte[] data, int at) => Encoding.ASCII.GetString(data, at, 4);

    /// <summary>
    /// Returns the exception rather than throwing it, so each caller's own throw ends its path
    /// visibly to the compiler.
    /// </summary>
    private static ArgumentException NotAFont(string name, string why) =>
        new($"\"{name}\" is not a TrueType or OpenType font ({why}). Pass the bytes of a .ttf, .otf or .ttc file.", "ttf");
}
