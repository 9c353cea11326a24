using System.Globalization;

namespace Felt;

/// <summary>Reads and writes colours in HTML notation.</summary>
public static class ColorUtility
{
    private static readonly Dictionary<string, Color32> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["darkblue"] = new(0, 0, 160, 255),
        ["lightblue"] = new(173, 216, 230, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["yellow"] = new(255, 255, 0, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["white"] = new(255, 255, 255, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["black"] = new(0, 0, 0, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["green"] = new(0, 128, 0, 255),
        ["olive"] = new(128, 128, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["teal"] = new(0, 128, 128, 255),
        ["aqua"] = new(0, 255, 255, 255),
        ["magenta"] = new(255, 0, 255, 255),
    };

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (alpha defaults to opaque) or a named
    /// HTML colour; on failure returns false and sets color to opaque black.
    /// </summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        color = new Color(0f, 0f, 0f, 1f);
        if (string.IsNullOrEmpty(htmlString))
        {
            return false;
        }

        if (htmlString[0] != '#')
        {
            if (Named.TryGetValue(htmlString, out var named))
            {
                color = named;
                return true;
            }

            return false;
        }

        var hex = htmlString.AsSpan(1);
        Span<byte> c = [0, 0, 0, 255];
        switch (hex.Length)
        {
            case 3:
            case 4:
                for (var i = 0; i < hex.Length; i++)
                {
                    if (!TryHexDigit(hex[i], out var d))
                    {
                        return false;
                    }

                    c[i] = (byte)((d << 4) | d);
                }

                break;
            case 6:
            case 8:
                for (var i = 0; i < hex.Length / 2; i++)
                {
                    if (!TryHexDigit(hex[2 * i], out var hi) || !TryHexDigit(hex[(2 * i) + 1], out var lo))
                    {
                        return false;
                    }

                    c[i] = (byte)((hi << 4) | lo);
                }

                break;
            default:
                return false;
        }

        color = new Color32(c[0], c[1], c[2], c[3]);
        return true;
    }

    /// <summary>"RRGGBB" in upper case, without '#'.</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        Color32 c = color;
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}");
    }

    /// <summary>"RRGGBBAA" in upper case, without '#'.</summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        Color32 c = color;
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}");
    }

    private static bool TryHexDigit(char ch, out int value)
    {
        value = ch switch
        {
            >= '0' and <= '9' => ch - '0',
            >= 'a' and <= 'f' => ch - 'a' + 10,
            >= 'A' and <= 'F' => ch - 'A' + 10,
            _ => -1,
        };
        return value >= 0;
    }
}
