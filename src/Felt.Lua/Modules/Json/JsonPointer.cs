using System.Globalization;

namespace Felt.Lua.Modules.Json;

/// <summary>JSON Pointers ("/a/0/b", "" for the whole document, "~0" and "~1" for "~" and "/").</summary>
internal static class JsonPointer
{
    public static string[] Parse(string pointer)
    {
        if (pointer.Length == 0)
        {
            return [];
        }
        if (pointer[0] != '/')
        {
            throw new InvalidOperationException($"invalid JSON pointer '{pointer}' (a pointer starts with '/')");
        }
        return [.. pointer[1..].Split('/').Select(t => t.Replace("~1", "/", StringComparison.Ordinal).Replace("~0", "~", StringComparison.Ordinal))];
    }

    public static string Escape(string token) => token.Replace("~", "~0", StringComparison.Ordinal).Replace("/", "~1", StringComparison.Ordinal);

    public static JsonTree? Get(JsonTree root, string[] tokens)
    {
        JsonTree? at = root;
        foreach (var t in tokens)
        {
            at = at switch
            {
                { Kind: JsonKind.Object } o => o.Member(t),
                { Kind: JsonKind.Array } a => Index(t, a.Items.Count) is var i and >= 0 && i < a.Items.Count ? a.Items[i] : null,
                _ => null,
            };
            if (at == null)
            {
                return null;
            }
        }
        return at;
    }

    /// <summary>Sets the value at the pointer, making objects on the way; "-" appends to an array. Returns the new root.</summary>
    public static JsonTree Set(JsonTree root, string[] tokens, JsonTree value)
    {
        if (tokens.Length == 0)
        {
            return value;
        }
        var at = root.Kind is JsonKind.Object or JsonKind.Array ? root : new JsonTree { Kind = JsonKind.Object };
        var top = at;
        for (var k = 0; k < tokens.Length; k++)
        {
            var t = tokens[k];
            var last = k == tokens.Length - 1;
            if (at.Kind == JsonKind.Array)
            {
                var i = t == "-" ? at.Items.Count : Index(t, int.MaxValue);
                if (i < 0 || i > at.Items.Count)
                {
                    throw new InvalidOperationException($"array index '{t}' is out of range");
                }
                if (i == at.Items.Count)
                {
                    at.Items.Add(last ? value : new JsonTree { Kind = JsonKind.Object });
                }
                else if (last)
                {
                    at.Items[i] = value;
                }
                else if (at.Items[i].Kind is not (JsonKind.Object or JsonKind.Array))
                {
                    at.Items[i] = new JsonTree { Kind = JsonKind.Object };
                }
                at = at.Items[i];
                continue;
            }
            var next = at.Member(t);
            if (last)
            {
                at.SetMember(t, value);
            }
            else if (next is not { Kind: JsonKind.Object or JsonKind.Array })
            {
                next = new JsonTree { Kind = JsonKind.Object };
                at.SetMember(t, next);
            }
            at = next ?? value;
        }
        return top;
    }

    private static int Index(string t, int limit) =>
        t.Length > 0 && t.All(char.IsAsciiDigit) && (t == "0" || t[0] != '0') && int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i <= limit ? i : -1;
}
