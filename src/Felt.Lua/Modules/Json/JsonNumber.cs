using System.Globalization;
using System.Text;

namespace Felt.Lua.Modules.Json;

/// <summary>
/// Numbers as the scripts' library prints them: integral floats that fit 64 bits as integers, other
/// floats with the shortest round-trip digits, laid out as "1e20" -> 100000000000000000000.0,
/// "1.5e-7" -> 1.5e-7 (lower-case exponent, no plus sign).
/// </summary>
internal static class JsonNumber
{
    public static void Write(StringBuilder sb, double d)
    {
        if (d >= -9.2233720368547758E18 && d < 9.2233720368547758E18 && Math.Floor(d) == d)
        {
            sb.Append(((long)d).ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (d < 0)
        {
            sb.Append('-');
            d = -d;
        }
        // Shortest digits and the decimal exponent: value = 0.DIGITS x 10^point.
        var (digits, exponent) = Split(d.ToString("R", CultureInfo.InvariantCulture));
        var length = digits.Length;
        var k = exponent - length + 1;
        var kk = length + k;
        if (k >= 0 && kk <= 21)
        {
            sb.Append(digits).Append('0', k).Append(".0");
        }
        else if (kk > 0 && kk <= 21)
        {
            sb.Append(digits, 0, kk).Append('.').Append(digits, kk, length - kk);
        }
        else if (kk > -6 && kk <= 0)
        {
            sb.Append("0.").Append('0', -kk).Append(digits);
        }
        else if (length == 1)
        {
            sb.Append(digits).Append('e').Append((kk - 1).ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            sb.Append(digits[0]).Append('.').Append(digits, 1, length - 1).Append('e').Append((kk - 1).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>"1.2345E-07" or "123.45" into significant digits ("12345") and the exponent of the first digit.</summary>
    private static (string Digits, int Exponent) Split(string text)
    {
        var e = text.IndexOfAny(['E', 'e']);
        var mantissa = e < 0 ? text : text[..e];
        var exp = e < 0 ? 0 : int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var dot = mantissa.IndexOf('.');
        var intPart = dot < 0 ? mantissa : mantissa[..dot];
        var frac = dot < 0 ? "" : mantissa[(dot + 1)..];
        var all = intPart + frac;
        var lead = 0;
        while (lead < all.Length - 1 && all[lead] == '0')
        {
            lead++;
        }
        var digits = all[lead..].TrimEnd('0');
        if (digits.Length == 0)
        {
            digits = "0";
        }
        // The first significant digit sits at position (intPart.Length - 1 - lead) relative to the point.
        return (digits, exp + intPart.Length - 1 - lead);
    }
}
