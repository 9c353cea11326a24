using System.Buffers.Binary;

namespace Felt.Lua.Modules.Pb;

/// <summary>Reads the wire format; every read checks bounds and throws on truncated or malformed input.</summary>
internal ref struct PbReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;

    public int Position { get; private set; }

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

    public void Skip(int wireType)
    {
        switch (wireType)
        {
            case 0: Varint(); break;
            case 1: Take(8); break;
            case 2: LengthDelimited(); break;
            case 5: Take(4); break;
            default: throw Malformed($"unsupported wire type {wireType}");
        }
    }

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
