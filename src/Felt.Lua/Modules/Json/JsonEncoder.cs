using System.Text.Encodings.Web;
using System.Text.Json;
using KeraLua;

namespace Felt.Lua.Modules.Json;

/// <summary>Lua values to JSON text; tables become arrays or objects by their marker, or by their keys.</summary>
internal sealed class JsonEncoder(int nullRef)
{
    public bool Pretty { get; init; }
    public bool SortKeys { get; init; }
    public bool EmptyTableAsArray { get; init; }
    public int MaxDepth { get; init; } = 128;

    public byte[] Encode(LuaStack s, int idx)
    {
        using var stream = new MemoryStream();
        var options = new JsonWriterOptions
        {
            Indented = Pretty,
            IndentSize = 4,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            SkipValidation = true,
        };
        using (var w = new Utf8JsonWriter(stream, options))
        {
            Write(s, w, s.AbsIndex(idx), 0);
        }
        return stream.ToArray();
    }

    private void Write(LuaStack s, Utf8JsonWriter w, int v, int depth)
    {
        switch (s.TypeAt(v))
        {
            case LuaType.Nil:
            case LuaType.None:
                w.WriteNullValue();
                return;
            case LuaType.Boolean:
                w.WriteBooleanValue(s.ToBoolean(v));
                return;
            case LuaType.Number:
                WriteNumber(s, w, v);
                return;
            case LuaType.String:
                WriteString(s, w, v);
                return;
            case LuaType.Table:
                WriteTable(s, w, v, depth);
                return;
            case LuaType.Function:
                s.PushRef(nullRef);
                var isNull = s.RawEqual(v, -1);
                s.Pop(1);
                if (isNull)
                {
                    w.WriteNullValue();
                    return;
                }
                break;
        }
        throw new InvalidOperationException("unsupported value type : " + s.TypeNameAt(v));
    }

    private static void WriteNumber(LuaStack s, Utf8JsonWriter w, int v)
    {
        if (s.IsInteger(v))
        {
            w.WriteNumberValue(s.ToInteger(v));
            return;
        }
        var d = s.ToNumber(v);
        if (!double.IsFinite(d))
        {
            throw new InvalidOperationException("unsupported number: " + Conversion.Conv.FormatNumber(d));
        }
        w.WriteRawValue(Conversion.Conv.FormatNumber(d), skipInputValidation: true);
    }

    private static void WriteString(LuaStack s, Utf8JsonWriter w, int v)
    {
        try
        {
            w.WriteStringValue(s.ToBytes(v));
        }
        catch (ArgumentException)
        {
            throw new InvalidOperationException("string is not valid UTF-8");
        }
    }

    private void WriteTable(LuaStack s, Utf8JsonWriter w, int t, int depth)
    {
        if (depth >= MaxDepth)
        {
            throw new InvalidOperationException("nesting is too deep (more than " + MaxDepth + " levels; a table that contains itself?)");
        }
        s.EnsureSpace(6);
        var marked = Marker(s, t);
        var n = s.RawLength(t);
        var array = marked ?? (IsSequence(s, t, n) && (n > 0 || EmptyTableAsArray));
        if (array)
        {
            w.WriteStartArray();
            for (long i = 1; i <= n; i++)
            {
                s.RawGetInteger(t, i);
                Write(s, w, s.Top, depth + 1);
                s.Pop(1);
            }
            w.WriteEndArray();
            return;
        }
        var keys = new List<(string Key, int Slot)>();
        var baseTop = s.Top;
        s.PushNil();
        while (s.Next(t))
        {
            s.Pop(1);
            s.EnsureSpace(4);
            keys.Add((KeyText(s, s.Top), keys.Count));
            s.PushCopy(-1);
        }
        // Each key is now on the stack once (the iteration copy was consumed by lua_next's end).
        if (SortKeys)
        {
            keys.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        }
        w.WriteStartObject();
        foreach (var (key, slot) in keys)
        {
            w.WritePropertyName(key);
            s.PushCopy(baseTop + 1 + slot);
            s.RawGet(t);
            Write(s, w, s.Top, depth + 1);
            s.Pop(1);
        }
        w.WriteEndObject();
        s.SetTop(baseTop);
    }

    private static string KeyText(LuaStack s, int k) => s.TypeAt(k) switch
    {
        LuaType.String => s.ToText(k)!,
        LuaType.Number => s.ToText(k)!,
        _ => throw new InvalidOperationException("unsupported key type : " + s.TypeNameAt(k)),
    };

    private static bool? Marker(LuaStack s, int t)
    {
        if (!s.GetMetatable(t))
        {
            return null;
        }
        s.PushText("__jsontype");
        s.RawGet(-2);
        var kind = s.TypeAt(-1) == LuaType.String ? s.ToText(-1) : null;
        s.Pop(2);
        return kind switch { "array" => true, "object" => false, _ => null };
    }

    private static bool IsSequence(LuaStack s, int t, long n)
    {
        long count = 0;
        s.PushNil();
        while (s.Next(t))
        {
            s.Pop(1);
            if (!s.IsInteger(-1) || s.ToInteger(-1) < 1 || s.ToInteger(-1) > n)
            {
                s.Pop(1);
                return false;
            }
            count++;
        }
        return count == n;
    }
}
