using System.Text;
using KeraLua;

namespace Felt.Lua.Modules.Json;

/// <summary>A JSON value held outside Lua: the content of a Document or a schema.</summary>
internal sealed class JsonTree
{
    public JsonKind Kind { get; init; }
    public long Integer { get; init; }
    public double Float { get; init; }
    public byte[] Bytes { get; init; } = [];
    public List<JsonTree> Items { get; } = [];
    public List<KeyValuePair<string, JsonTree>> Members { get; } = [];

    public static readonly JsonTree Null = new() { Kind = JsonKind.Null };

    public bool IsNumber => Kind is JsonKind.Integer or JsonKind.Float;

    public double Number => Kind == JsonKind.Integer ? Integer : Float;

    public string Text => Encoding.UTF8.GetString(Bytes);

    public JsonTree? Member(string key)
    {
        foreach (var (k, v) in Members)
        {
            if (k == key)
            {
                return v;
            }
        }
        return null;
    }

    public void SetMember(string key, JsonTree value)
    {
        for (var i = 0; i < Members.Count; i++)
        {
            if (Members[i].Key == key)
            {
                Members[i] = new(key, value);
                return;
            }
        }
        Members.Add(new(key, value));
    }

    /// <summary>JSON equality, as enum and uniqueItems compare (1 equals 1.0).</summary>
    public bool JsonEquals(JsonTree o)
    {
        if (IsNumber && o.IsNumber)
        {
            return Number == o.Number;
        }
        if (Kind != o.Kind)
        {
            return false;
        }
        switch (Kind)
        {
            case JsonKind.String: return Bytes.AsSpan().SequenceEqual(o.Bytes);
            case JsonKind.Array:
                return Items.Count == o.Items.Count && Items.Zip(o.Items).All(p => p.First.JsonEquals(p.Second));
            case JsonKind.Object:
                return Members.Count == o.Members.Count && Members.All(m => o.Member(m.Key) is { } v && m.Value.JsonEquals(v));
            default: return true;
        }
    }

    /// <summary>Reads a Lua value the way the encoder would write it.</summary>
    public static JsonTree FromLua(LuaStack s, int idx, int nullRef, int depth = 0)
    {
        idx = s.AbsIndex(idx);
        switch (s.TypeAt(idx))
        {
            case LuaType.Nil:
            case LuaType.None:
                return Null;
            case LuaType.Boolean:
                return new() { Kind = s.ToBoolean(idx) ? JsonKind.True : JsonKind.False };
            case LuaType.Number:
                return s.IsInteger(idx) ? new() { Kind = JsonKind.Integer, Integer = s.ToInteger(idx) } : new() { Kind = JsonKind.Float, Float = s.ToNumber(idx) };
            case LuaType.String:
                return new() { Kind = JsonKind.String, Bytes = s.ToBytes(idx).ToArray() };
            case LuaType.Function:
                s.PushRef(nullRef);
                var isNull = s.RawEqual(idx, -1);
                s.Pop(1);
                if (isNull)
                {
                    return Null;
                }
                break;
            case LuaType.Table:
                return FromTable(s, idx, nullRef, depth);
        }
        throw new InvalidOperationException("unsupported value type : " + s.TypeNameAt(idx));
    }

    private static JsonTree FromTable(LuaStack s, int t, int nullRef, int depth)
    {
        if (depth > 128)
        {
            throw new InvalidOperationException("nesting is too deep (more than 128 levels; a table that contains itself?)");
        }
        s.EnsureSpace(6);
        bool? marked = null;
        if (s.GetMetatable(t))
        {
            s.PushText("__jsontype");
            s.RawGet(-2);
            marked = s.TypeAt(-1) == LuaType.String ? s.ToText(-1) switch { "array" => true, "object" => false, _ => null } : null;
            s.Pop(2);
        }
        var n = s.RawLength(t);
        var sequence = n > 0;
        s.PushNil();
        long count = 0;
        while (s.Next(t))
        {
            s.Pop(1);
            count++;
            if (!s.IsInteger(-1) || s.ToInteger(-1) < 1 || s.ToInteger(-1) > n)
            {
                sequence = false;
            }
        }
        if (marked ?? (sequence && count == n))
        {
            var array = new JsonTree { Kind = JsonKind.Array };
            for (long i = 1; i <= n; i++)
            {
                s.RawGetInteger(t, i);
                array.Items.Add(FromLua(s, -1, nullRef, depth + 1));
                s.Pop(1);
            }
            return array;
        }
        var obj = new JsonTree { Kind = JsonKind.Object };
        s.PushNil();
        while (s.Next(t))
        {
            if (s.TypeAt(-2) is not (LuaType.String or LuaType.Number))
            {
                throw new InvalidOperationException("unsupported key type : " + s.TypeNameAt(-2));
            }
            s.PushCopy(-2);
            var key = s.ToText(-1)!;
            s.Pop(1);
            obj.Members.Add(new(key, FromLua(s, -1, nullRef, depth + 1)));
            s.Pop(1);
        }
        return obj;
    }

    /// <summary>Pushes this value as the decoder would have made it.</summary>
    public void Push(LuaStack s, int objectMeta, int arrayMeta, int nullRef)
    {
        s.EnsureSpace(4);
        switch (Kind)
        {
            case JsonKind.Null: s.PushRef(nullRef); return;
            case JsonKind.False: s.PushBoolean(false); return;
            case JsonKind.True: s.PushBoolean(true); return;
            case JsonKind.Integer: s.PushInteger(Integer); return;
            case JsonKind.Float: s.PushNumber(Float); return;
            case JsonKind.String: s.PushBytes(Bytes); return;
            case JsonKind.Array:
                s.NewTable(Items.Count);
                for (var i = 0; i < Items.Count; i++)
                {
                    Items[i].Push(s, objectMeta, arrayMeta, nullRef);
                    s.RawSetInteger(-2, i + 1);
                }
                s.PushRef(arrayMeta);
                s.SetMetatable(-2);
                return;
            default:
                s.NewTable(0, Members.Count);
                foreach (var (k, v) in Members)
                {
                    s.PushText(k);
                    v.Push(s, objectMeta, arrayMeta, nullRef);
                    s.RawSet(-3);
                }
                s.PushRef(objectMeta);
                s.SetMetatable(-2);
                return;
        }
    }
}
