namespace Felt.Lua.Modules.Json;

/// <summary>A growable byte buffer for encoded text.</summary>
internal sealed class JsonOutput
{
    private byte[] _buf = new byte[256];
    private int _n;

    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, _n);

    public void Clear() => _n = 0;

    public void Byte(byte b)
    {
        Ensure(1);
        _buf[_n++] = b;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buf.AsSpan(_n));
        _n += bytes.Length;
    }

    public void Ascii(ReadOnlySpan<char> text)
    {
        Ensure(text.Length);
        foreach (var c in text)
        {
            _buf[_n++] = (byte)c;
        }
    }

    public void Spaces(int n)
    {
        Ensure(n);
        _buf.AsSpan(_n, n).Fill((byte)' ');
        _n += n;
    }

    private void Ensure(int more)
    {
        if (_n + more > _buf.Length)
        {
            Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _n + more));
        }
    }
}
