using System.Text;

namespace Felt;

/// <summary>Text or raw bytes shipped as an asset (configuration, scripts, tables).</summary>
public sealed class TextAsset : Object
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string text)
    {
        _text = text ?? "";
        _bytes = Encoding.UTF8.GetBytes(_text);
    }

    public TextAsset(byte[] bytes, string name)
    {
        _bytes = bytes ?? [];
        this.name = name;
    }

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string text => _text ??= DecodeUtf8(_bytes);

    /// <summary>A copy of the raw bytes.</summary>
    public byte[] bytes => (byte[])_bytes.Clone();

    internal ReadOnlySpan<byte> BytesView => _bytes;

    public long dataSize => _bytes.Length;

    public override string ToString() => text;

    private static string DecodeUtf8(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
