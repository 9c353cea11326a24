using System.Globalization;
using FT = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Felt.Lua.Modules.Pb;

/// <summary>The text forms of values: declared defaults as protoc writes them, and "#"-prefixed 64-bit integers.</summary>
internal static class PbText
{
    public static bool TryParseDouble(string d, out double value)
    {
        switch (d)
        {
            case "inf": value = double.PositiveInfinity; return true;
            case "-inf": value = double.NegativeInfinity; return true;
            case "nan": value = double.NaN; return true;
        }
        return double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>An integer default, in range for its field's type.</summary>
    public static bool TryParseInteger(string d, FT type, out long value)
    {
        value = 0;
        switch (type)
        {
            case FT.Uint64:
            case FT.Fixed64:
                var ok = ulong.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out var u);
                value = (long)u;
                return ok;
            case FT.Uint32:
            case FT.Fixed32:
                if (!uint.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out var u32))
                {
                    return false;
                }
                value = u32;
                return true;
            case FT.Int32:
            case FT.Sint32:
            case FT.Sfixed32:
                if (!int.TryParse(d, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i32))
                {
                    return false;
                }
                value = i32;
                return true;
            default:
                return long.TryParse(d, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
        }
    }

    /// <summary>Accepts "123", "#123", "#-5" and "#0x7b" (the forms 64-bit values take as strings).</summary>
    public static bool TryParseInt64(string text, out long value)
    {
        var t = text.StartsWith('#') ? text[1..] : text;
        var negative = t.StartsWith('-');
        var digits = negative ? t[1..] : t;
        if (digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            var ok = ulong.TryParse(digits[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var u);
            value = negative ? -(long)u : (long)u;
            return ok && digits.Length > 2;
        }
        if (long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            return true;
        }
        var unsigned = ulong.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var big);
        value = (long)big;
        return unsigned;
    }

    /// <summary>protoc's C-style escaping of bytes defaults (\n, \\, \ooo, \xHH); null when malformed.</summary>
    public static byte[]? Unescape(string d)
    {
        var result = new List<byte>(d.Length);
        for (var i = 0; i < d.Length; i++)
        {
            var c = d[i];
            if (c > 0xFF)
            {
                return null;
            }
            if (c != '\\')
            {
                result.Add((byte)c);
                continue;
            }
            if (++i >= d.Length)
            {
                return null;
            }
            c = d[i];
            switch (c)
            {
                case 'n': result.Add((byte)'\n'); break;
                case 'r': result.Add((byte)'\r'); break;
                case 't': result.Add((byte)'\t'); break;
                case 'a': result.Add(7); break;
                case 'b': result.Add(8); break;
                case 'f': result.Add(12); break;
                case 'v': result.Add(11); break;
                case '\\': case '\'': case '"': case '?': result.Add((byte)c); break;
                case 'x':
                    var hex = 0;
                    var nh = 0;
                    while (nh < 2 && i + 1 < d.Length && Uri.IsHexDigit(d[i + 1]))
                    {
                        hex = (hex * 16) + Convert.ToInt32(d[++i].ToString(), 16);
                        nh++;
                    }
                    if (nh == 0)
                    {
                        return null;
                    }
                    result.Add((byte)hex);
                    break;
                case >= '0' and <= '7':
                    var oct = c - '0';
                    for (var k = 0; k < 2 && i + 1 < d.Length && d[i + 1] is >= '0' and <= '7'; k++)
                    {
                        oct = (oct * 8) + (d[++i] - '0');
                    }
                    result.Add((byte)oct);
                    break;
                default: return null;
            }
        }
        return [.. result];
    }
}
