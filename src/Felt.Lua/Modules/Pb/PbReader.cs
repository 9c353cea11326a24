using System.Buffers.Binary;

namespace Felt.Lua.Modules.Pb;

/// <summary>Reads the wire format; every read checks bounds and throws on truncated or malformed input.</summary>
internal ref struct PbReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;

    public int Position { get; set; }

    public readonly bool AtEnd => Position >= _data.Length;

    public ulong Varint()
    {
        ulong result = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (Position >= _data.Length)
            {
                throw Malformed("truncated varint");
            }
            var b = _data[Position++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return result;
            }
        }
        throw Malformed("varint longer than 10 bytes");
    }

    public uint Fixed32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public ulong Fixed64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public ReadOnlySpan<byte> LengthDelimited()
    {
        var n = Varint();
        if (n > (ulong)(_data.Length - Position))
        {
            throw Malformed("length exceeds the data");
        }
        return Take((int)n);
    }

    /// <summary>Skips one value of any wire type; a group is skipped through its matching end tag.</summary>
    public void Skip(int wireType, int number, int depth = 0)
    {
        switch (wireType)
        {
            case 0: Varint(); break;
            case 1: Take(8); break;
            case 2: LengthDelimited(); break;
            case 3: Group(number, depth); break;
            case 5: Take(4); break;
            case 4: throw Malformed($"unexpected end of group {number}");
            default: throw Malformed($"invalid wire type {wireType}");
        }
    }

    /// <summary>The body of a group whose start tag was just read, without its end tag.</summary>
    public ReadOnlySpan<byte> Group(int number, int depth = 0)
    {
        if (depth > 100)
        {
            throw Malformed("groups nested too deep");
        }
        var start = Position;
        while (true)
        {
            if (AtEnd)
            {
                throw Malformed($"group {number} has no end");
            }
            var at = Position;
            var tag = Varint();
            var wire = (int)(tag & 7);
            var n = (int)(tag >> 3);
            if (wire == 4)
            {
                if (n != number)
                {
                    throw Malformed($"group {number} ended by the end of group {n}");
                }
                return _data[start..at];
            }
            Skip(wire, n, depth + 1);
        }
    }

    public static string WireName(int wire) => wire switch
    {
        0 => "varint",
        1 => "64bit",
        2 => "bytes",
        3 => "gstart",
        4 => "gend",
        5 => "32bit",
        _ => "unknown",
    };

    public ReadOnlySpan<byte> Bytes(int n) => n < 0 ? throw Malformed("negative length") : Take(n);

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n > _data.Length - Position)
        {
            throw Malformed("truncated data");
        }
        var span = _data.Slice(Position, n);
        Position += n;
        return span;
    }

    public readonly InvalidOperationException Malformed(string what) => new($"invalid protobuf data at offset {Position}: {what}");
}
