using System.Globalization;
using System.Text.RegularExpressions;
using Hexkit;

namespace Hexcore;

/// <summary>
/// Small utilities the scripts call: number and time formatting for display, integer packing,
/// transforms and scene objects, digests, geometry and randomness. Split by concern over several files.
/// </summary>
public static partial class HxTool
{
    private static readonly TimeSpan MatchTimeout = TimeSpan.FromSeconds(1);

    /// <summary>Below 10001 the number itself; above, whole ten-thousands, millions, ten-millions or hundred-millions with their unit.</summary>
    public static string HumanizeNumber(int number)
    {
        var (value, unit) = number switch
        {
            < 10001 => (number, ""),
            < 1000001 => (number / 10000, "万"),
            < 10000001 => (number / 1000000, "百万"),
            < 100000001 => (number / 10000000, "千万"),
            _ => (number / 100000000, "亿"),
        };
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}", value, unit);
    }

    /// <summary>The span as days, hours, minutes and seconds; zero parts are left out.</summary>
    public static string HumanizeTimeString(int seconds)
    {
        var span = TimeSpan.FromSeconds(seconds);
        return string.Format(
            CultureInfo.InvariantCulture,
            "{0}{1}{2}{3}",
            Part(span.Days, "天"),
            Part(span.Hours, "小时"),
            Part(span.Minutes, "分钟"),
            Part(span.Seconds, "秒"));
    }

    /// <summary>
    /// The number grouped by thousands with <paramref name="sp"/> between the groups ("1,250,000" for ",").
    /// Zero shows as "0"; a separator that means something in a number pattern ("." or "%") is still just a separator.
    /// </summary>
    public static string NumberFormatTo3(long num, string sp)
    {
        var format = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        format.NumberGroupSeparator = sp ?? "";
        format.NumberGroupSizes = [3];
        return num.ToString("#,0", format);
    }

    /// <summary>Formats with the invariant culture.</summary>
    public static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>Formats with the invariant culture, the arguments given as one array.</summary>
    public static string FormatArgs(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args ?? []);

    /// <summary>Whether <paramref name="input"/> matches the regular expression (a pattern that runs too long fails).</summary>
    public static bool Match(string input, string pattern) =>
        Regex.IsMatch(input ?? "", pattern ?? "", RegexOptions.CultureInvariant, MatchTimeout);

    /// <summary>Whether <paramref name="text"/> contains <paramref name="part"/> (ordinal).</summary>
    public static bool IsContains(string text, string part) =>
        text is not null && part is not null && text.Contains(part, StringComparison.Ordinal);

    /// <summary>Whether the text reads as a number in the invariant culture.</summary>
    public static bool IsNumber(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>Each word's first letter upper case, the rest lower case.</summary>
    public static string ToTitleCase(string text) =>
        string.IsNullOrEmpty(text) ? text ?? "" : CultureInfo.InvariantCulture.TextInfo.ToTitleCase(text.ToLowerInvariant());

    /// <summary>The first letter upper case, the rest lower case.</summary>
    public static string ToSentenceCase(string text) =>
        string.IsNullOrEmpty(text) ? text ?? "" : char.ToUpperInvariant(text[0]) + text[1..].ToLowerInvariant();

    /// <summary>
    /// Looks a type up by full name among the types exported to the scripts; others are not found,
    /// so a script cannot reach host types it was not given.
    /// </summary>
    public static Type? FindType(string name) => LuaExportConfig.FindExported(name);

    private static string Part(int value, string unit) =>
        value == 0 ? "" : value.ToString(CultureInfo.InvariantCulture) + unit;
}
