namespace Felt.Lua.Modules.Pb;

/// <summary>A growable wire-format buffer.</summary>
internal sealed class PbWriter
{
    private byte[] _buf = new byte[256];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => _buf.AsSpan(0, Length);

    public void Reset() => Length = 0;

    /// <summary>Drops the content and gives back a large array.</summary>
    public void Release()
    {
        Length = 0;
        if (_buf.Length > 256)
        {
            _buf = new byte[256];
        }
    }

    public void Varint(ulong v)
    {
        Ensure(10);
        while (v >= 0x80)
        {
            _buf[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[Length++] = (byte)v;
    }

    public void Tag(int number, int wireType) => Varint(((ulong)(uint)number << 3) | (uint)wireType);

    public void Fixed32(uint v)
    {
        Ensure(4);
        BitConverter.TryWriteBytes(_buf.AsSpan(Length), v);
        if (!BitConverter.IsLittleEndian)
        {
            _buf.AsSpan(Length, 4).Reverse();
        }
        Length += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        BitConverter.TryWriteBytes(_buf.AsSpan(Length), v);
        if (!BitConverter.IsLittleEndian)
        {
            _buf.AsSpan(Length, 8).Reverse();
        }
        Length += 8;
    }

    public void Bytes(ReadOnlySpan<byte> b)
    {
        Varint((ulong)b.Length);
        Ensure(b.Length);
        b.CopyTo(_buf.AsSpan(Length));
        Length += b.Length;
    }

    public void Raw(ReadOnlySpan<byte> b)
    {
        Ensure(b.Length);
        b.CopyTo(_buf.AsSpan(Length));
        Length += b.Length;
    }

    /// <summary>Reserves room for a length prefix; <see cref="EndLength"/> fills it in.</summary>
    public int BeginLength()
    {
        Ensure(5);
        var at = Length;
        Length += 5;
        return at;
    }

    public void EndLength(int at)
    {
        var size = Length - at - 5;
        Span<byte> prefix = stackalloc byte[5];
        var n = 0;
        var v = (uint)size;
        while (v >= 0x80)
        {
            prefix[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        prefix[n++] = (byte)v;
        // Shift the body down over the unused part of the reserved prefix.
        Buffer.BlockCopy(_buf, at + 5, _buf, at + n, size);
        prefix[..n].CopyTo(_buf.AsSpan(at));
        Length = at + n + size;
    }

    private void Ensure(int more)
    {
        if (Length + more > _buf.Length)
        {
            Array.Resize(ref _buf, Math.Max(_buf.Length * 2, Length + more));
        }
    }
}
