using System.Globalization;
using System.Text.Json;

namespace Felt.Spine;

/// <summary>Small typed reads of optional JSON members with the format's defaults.</summary>
internal static class JsonReading
{
    public static float Float(this JsonElement e, string name, float fallback = 0f) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public static int Int(this JsonElement e, string name, int fallback = 0) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? (int)v.GetDouble() : fallback;

    public static bool Bool(this JsonElement e, string name, bool fallback = false) =>
        e.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    public static string? String(this JsonElement e, string name, string? fallback = null) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : fallback;

    public static bool Has(this JsonElement e, string name) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out _);

    public static JsonElement? Child(this JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    public static float[] Floats(this JsonElement e, string name, float scale = 1f)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array)
        {
            return Array.Empty<float>();
        }

        var result = new float[v.GetArrayLength()];
        var i = 0;
        foreach (var x in v.EnumerateArray())
        {
            result[i++] = x.GetSingle() * scale;
        }

        return result;
    }

    public static int[] Ints(this JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array)
        {
            return Array.Empty<int>();
        }

        var result = new int[v.GetArrayLength()];
        var i = 0;
        foreach (var x in v.EnumerateArray())
        {
            result[i++] = (int)x.GetDouble();
        }

        return result;
    }

    /// <summary>The strings of an optional array member.</summary>
    public static IEnumerable<string> Strings(this JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array)
        {
            yield break;
        }

        foreach (var x in v.EnumerateArray())
        {
            yield return x.GetString() ?? "";
        }
    }

    /// <summary>"RRGGBBAA" or "RRGGBB" as a colour; null when the text is not hexadecimal of that length.</summary>
    public static Color? Hex(string? text)
    {
        if (text is null || (text.Length != 8 && text.Length != 6))
        {
            return null;
        }

        if (!uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return null;
        }

        if (text.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }

        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
