using System.Text.Json;

namespace Casino.Sandbox;

/// <summary>Graph answers as the SDK hands them over: the JSON text, and its parsed form of dictionaries, lists and plain values.</summary>
internal static class GraphJson
{
    public static Dictionary<string, object?> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return (Dictionary<string, object?>)Value(doc.RootElement)!;
    }

    private static object? Value(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => Value(p.Value), StringComparer.Ordinal),
        JsonValueKind.Array => e.EnumerateArray().Select(Value).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}
