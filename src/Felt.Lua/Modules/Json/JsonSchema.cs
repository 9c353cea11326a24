using System.Globalization;
using System.Text.RegularExpressions;

namespace Felt.Lua.Modules.Json;

/// <summary>
/// JSON Schema (draft 4, with the draft 6 "const" and numeric exclusive bounds) checked against a tree.
/// The first failure is reported as the keyword that failed, the document's pointer and the schema's pointer.
/// </summary>
internal sealed class JsonSchema(JsonTree root)
{
    private static readonly TimeSpan PatternTimeout = TimeSpan.FromMilliseconds(200);
    private readonly Dictionary<string, Regex> _patterns = [];

    public JsonTree Root { get; } = root;

    public sealed record Failure(string Keyword, string DocumentPointer, string SchemaPointer);

    public Failure? Validate(JsonTree value) => Check(Root, "", value, "", 0);

    private Failure? Check(JsonTree schema, string sp, JsonTree v, string dp, int depth)
    {
        if (depth > 64)
        {
            return new Failure("$ref", dp, sp);
        }
        if (schema.Kind == JsonKind.True)
        {
            return null;
        }
        if (schema.Kind == JsonKind.False)
        {
            return new Failure("false", dp, sp);
        }
        if (schema.Kind != JsonKind.Object)
        {
            return null;
        }
        if (schema.Member("$ref") is { Kind: JsonKind.String } r)
        {
            var target = Resolve(r.Text);
            return target == null ? new Failure("$ref", dp, sp) : Check(target, r.Text.TrimStart('#'), v, dp, depth + 1);
        }
        return Type(schema, sp, v, dp)
            ?? Enum(schema, sp, v, dp)
            ?? (v.IsNumber ? Numeric(schema, sp, v, dp) : null)
            ?? (v.Kind == JsonKind.String ? Text(schema, sp, v, dp) : null)
            ?? (v.Kind == JsonKind.Array ? Array(schema, sp, v, dp, depth) : null)
            ?? (v.Kind == JsonKind.Object ? Object(schema, sp, v, dp, depth) : null)
            ?? Combined(schema, sp, v, dp, depth);
    }

    private JsonTree? Resolve(string reference)
    {
        if (!reference.StartsWith('#'))
        {
            return null;
        }
        try
        {
            return JsonPointer.Get(Root, JsonPointer.Parse(Uri.UnescapeDataString(reference[1..])));
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static Failure? Type(JsonTree schema, string sp, JsonTree v, string dp)
    {
        if (schema.Member("type") is not { } t)
        {
            return null;
        }
        var names = t.Kind == JsonKind.Array ? t.Items.Where(i => i.Kind == JsonKind.String).Select(i => i.Text) : [t.Text];
        return names.Any(n => Is(n, v)) ? null : new Failure("type", dp, sp);
    }

    private static bool Is(string type, JsonTree v) => type switch
    {
        "null" => v.Kind == JsonKind.Null,
        "boolean" => v.Kind is JsonKind.True or JsonKind.False,
        "integer" => v.Kind == JsonKind.Integer || (v.Kind == JsonKind.Float && Math.Floor(v.Float) == v.Float),
        "number" => v.IsNumber,
        "string" => v.Kind == JsonKind.String,
        "array" => v.Kind == JsonKind.Array,
        "object" => v.Kind == JsonKind.Object,
        _ => false,
    };

    private static Failure? Enum(JsonTree schema, string sp, JsonTree v, string dp)
    {
        if (schema.Member("enum") is { Kind: JsonKind.Array } e && !e.Items.Any(v.JsonEquals))
        {
            return new Failure("enum", dp, sp);
        }
        if (schema.Member("const") is { } c && !c.JsonEquals(v))
        {
            return new Failure("const", dp, sp);
        }
        return null;
    }

    private static Failure? Numeric(JsonTree schema, string sp, JsonTree v, string dp)
    {
        var x = v.Number;
        if (schema.Member("minimum") is { IsNumber: true } min)
        {
            var exclusive = schema.Member("exclusiveMinimum")?.Kind == JsonKind.True;
            if (exclusive ? x <= min.Number : x < min.Number)
            {
                return new Failure("minimum", dp, sp);
            }
        }
        if (schema.Member("maximum") is { IsNumber: true } max)
        {
            var exclusive = schema.Member("exclusiveMaximum")?.Kind == JsonKind.True;
            if (exclusive ? x >= max.Number : x > max.Number)
            {
                return new Failure("maximum", dp, sp);
            }
        }
        if (schema.Member("exclusiveMinimum") is { IsNumber: true } emin && x <= emin.Number)
        {
            return new Failure("exclusiveMinimum", dp, sp);
        }
        if (schema.Member("exclusiveMaximum") is { IsNumber: true } emax && x >= emax.Number)
        {
            return new Failure("exclusiveMaximum", dp, sp);
        }
        if (schema.Member("multipleOf") is { IsNumber: true } m && m.Number > 0)
        {
            var q = x / m.Number;
            if (Math.Abs(q - Math.Round(q)) > 1e-9 * Math.Max(1, Math.Abs(q)))
            {
                return new Failure("multipleOf", dp, sp);
            }
        }
        return null;
    }

    private Failure? Text(JsonTree schema, string sp, JsonTree v, string dp)
    {
        var text = v.Text;
        var length = text.EnumerateRunes().Count();
        if (schema.Member("minLength") is { IsNumber: true } min && length < min.Number)
        {
            return new Failure("minLength", dp, sp);
        }
        if (schema.Member("maxLength") is { IsNumber: true } max && length > max.Number)
        {
            return new Failure("maxLength", dp, sp);
        }
        if (schema.Member("pattern") is { Kind: JsonKind.String } p && !Matches(p.Text, text))
        {
            return new Failure("pattern", dp, sp);
        }
        return null;
    }

    private bool Matches(string pattern, string text)
    {
        if (!_patterns.TryGetValue(pattern, out var regex))
        {
            regex = new Regex(pattern, RegexOptions.ECMAScript | RegexOptions.CultureInvariant, PatternTimeout);
            _patterns[pattern] = regex;
        }
        try
        {
            return regex.IsMatch(text);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    private Failure? Array(JsonTree schema, string sp, JsonTree v, string dp, int depth)
    {
        var n = v.Items.Count;
        if (schema.Member("minItems") is { IsNumber: true } min && n < min.Number)
        {
            return new Failure("minItems", dp, sp);
        }
        if (schema.Member("maxItems") is { IsNumber: true } max && n > max.Number)
        {
            return new Failure("maxItems", dp, sp);
        }
        if (schema.Member("uniqueItems")?.Kind == JsonKind.True)
        {
            for (var i = 0; i < n; i++)
            {
                for (var j = i + 1; j < n; j++)
                {
                    if (v.Items[i].JsonEquals(v.Items[j]))
                    {
                        return new Failure("uniqueItems", dp, sp);
                    }
                }
            }
        }
        var items = schema.Member("items");
        if (items?.Kind == JsonKind.Array)
        {
            for (var i = 0; i < n; i++)
            {
                var itemDp = dp + "/" + i.ToString(CultureInfo.InvariantCulture);
                if (i < items.Items.Count)
                {
                    if (Check(items.Items[i], sp + "/items/" + i.ToString(CultureInfo.InvariantCulture), v.Items[i], itemDp, depth + 1) is { } f)
                    {
                        return f;
                    }
                    continue;
                }
                var extra = schema.Member("additionalItems");
                if (extra?.Kind == JsonKind.False)
                {
                    return new Failure("additionalItems", dp, sp);
                }
                if (extra?.Kind == JsonKind.Object && Check(extra, sp + "/additionalItems", v.Items[i], itemDp, depth + 1) is { } g)
                {
                    return g;
                }
            }
        }
        else if (items != null)
        {
            for (var i = 0; i < n; i++)
            {
                if (Check(items, sp + "/items", v.Items[i], dp + "/" + i.ToString(CultureInfo.InvariantCulture), depth + 1) is { } f)
                {
                    return f;
                }
            }
        }
        return null;
    }

    private Failure? Object(JsonTree schema, string sp, JsonTree v, string dp, int depth)
    {
        var n = v.Members.Count;
        if (schema.Member("minProperties") is { IsNumber: true } min && n < min.Number)
        {
            return new Failure("minProperties", dp, sp);
        }
        if (schema.Member("maxProperties") is { IsNumber: true } max && n > max.Number)
        {
            return new Failure("maxProperties", dp, sp);
        }
        if (schema.Member("required") is { Kind: JsonKind.Array } required
            && required.Items.Any(r => r.Kind == JsonKind.String && v.Member(r.Text) == null))
        {
            return new Failure("required", dp, sp);
        }
        var properties = schema.Member("properties");
        var patterns = schema.Member("patternProperties");
        var additional = schema.Member("additionalProperties");
        foreach (var (key, value) in v.Members)
        {
            var childDp = dp + "/" + JsonPointer.Escape(key);
            var covered = false;
            if (properties?.Member(key) is { } ps)
            {
                covered = true;
                if (Check(ps, sp + "/properties/" + JsonPointer.Escape(key), value, childDp, depth + 1) is { } f)
                {
                    return f;
                }
            }
            if (patterns?.Kind == JsonKind.Object)
            {
                foreach (var (pattern, pschema) in patterns.Members)
                {
                    if (Matches(pattern, key))
                    {
                        covered = true;
                        if (Check(pschema, sp + "/patternProperties/" + JsonPointer.Escape(pattern), value, childDp, depth + 1) is { } f)
                        {
                            return f;
                        }
                    }
                }
            }
            if (covered || additional == null)
            {
                continue;
            }
            if (additional.Kind == JsonKind.False)
            {
                return new Failure("additionalProperties", dp, sp);
            }
            if (additional.Kind == JsonKind.Object && Check(additional, sp + "/additionalProperties", value, childDp, depth + 1) is { } g)
            {
                return g;
            }
        }
        if (schema.Member("dependencies") is { Kind: JsonKind.Object } deps)
        {
            foreach (var (key, dep) in deps.Members)
            {
                if (v.Member(key) == null)
                {
                    continue;
                }
                if (dep.Kind == JsonKind.Array && dep.Items.Any(d => d.Kind == JsonKind.String && v.Member(d.Text) == null))
                {
                    return new Failure("dependencies", dp, sp);
                }
                if (dep.Kind == JsonKind.Object && Check(dep, sp + "/dependencies/" + JsonPointer.Escape(key), v, dp, depth + 1) != null)
                {
                    return new Failure("dependencies", dp, sp);
                }
            }
        }
        return null;
    }

    private Failure? Combined(JsonTree schema, string sp, JsonTree v, string dp, int depth)
    {
        if (schema.Member("allOf") is { Kind: JsonKind.Array } all)
        {
            for (var i = 0; i < all.Items.Count; i++)
            {
                if (Check(all.Items[i], sp + "/allOf/" + i.ToString(CultureInfo.InvariantCulture), v, dp, depth + 1) is { } f)
                {
                    return f;
                }
            }
        }
        if (schema.Member("anyOf") is { Kind: JsonKind.Array } any && !any.Items.Any(s => Check(s, sp, v, dp, depth + 1) == null))
        {
            return new Failure("anyOf", dp, sp);
        }
        if (schema.Member("oneOf") is { Kind: JsonKind.Array } one && one.Items.Count(s => Check(s, sp, v, dp, depth + 1) == null) != 1)
        {
            return new Failure("oneOf", dp, sp);
        }
        if (schema.Member("not") is { } not && Check(not, sp + "/not", v, dp, depth + 1) == null)
        {
            return new Failure("not", dp, sp);
        }
        return null;
    }
}
