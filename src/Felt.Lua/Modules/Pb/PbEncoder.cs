using System.Globalization;
using Google.Protobuf.Reflection;
using KeraLua;
using FT = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Felt.Lua.Modules.Pb;

/// <summary>Lua table to wire format, driven by a loaded message type.</summary>
internal sealed class PbEncoder(PbSchema schema, PbOptions options)
{
    private const int MaxDepth = 100;

    public void Encode(LuaStack s, int table, PbType type, PbWriter w, int depth = 0)
    {
        if (depth > MaxDepth)
        {
            throw new InvalidOperationException("message nesting too deep (a table that contains itself?)");
        }
        s.EnsureSpace(8);
        foreach (PbField f in type.Fields)
        {
            s.PushText(f.Name);
            LuaType vt = s.RawGet(table);
            var v = s.Top;
            try
            {
                if (vt is LuaType.Nil or LuaType.None)
                {
                    continue;
                }
                if (f.Repeated)
                {
                    if (vt != LuaType.Table)
                    {
                        throw Error(f, "table expected, got " + s.TypeNameAt(v));
                    }
                    if (schema.Resolve(f)?.IsMapEntry == true)
                    {
                        EncodeMap(s, v, f, w, depth);
                    }
                    else
                    {
                        EncodeRepeated(s, v, f, w, depth);
                    }
                }
                else if (f.HasPresence || options.EncodeDefaults || !IsDefault(s, v, f))
                {
                    EncodeValue(s, v, f, w, depth, true);
                }
            }
            finally
            {
                s.Pop(1);
            }
        }
    }

    private void EncodeRepeated(LuaStack s, int list, PbField f, PbWriter w, int depth)
    {
        var n = s.RawLength(list);
        if (n == 0)
        {
            return;
        }
        var at = 0;
        if (f.Packed)
        {
            w.Tag(f.Number, 2);
            at = w.BeginLength();
        }
        for (long i = 1; i <= n; i++)
        {
            s.RawGetInteger(list, i);
            try
            {
                EncodeValue(s, s.Top, f, w, depth, !f.Packed);
            }
            finally
            {
                s.Pop(1);
            }
        }
        if (f.Packed)
        {
            w.EndLength(at);
        }
    }

    private void EncodeMap(LuaStack s, int map, PbField f, PbWriter w, int depth)
    {
        PbType entry = schema.Resolve(f)!;
        PbField key = entry.ByNumber[1];
        PbField value = entry.ByNumber[2];
        s.PushNil();
        while (s.Next(map))
        {
            var v = s.Top;
            w.Tag(f.Number, 2);
            var at = w.BeginLength();
            // Encode a copy of the key: reading it as text must not disturb lua_next.
            s.PushCopy(v - 1);
            try
            {
                EncodeValue(s, s.Top, key, w, depth, true);
            }
            finally
            {
                s.Pop(1);
            }
            EncodeValue(s, v, value, w, depth, true);
            w.EndLength(at);
            s.Pop(1);
        }
    }

    private void EncodeValue(LuaStack s, int v, PbField f, PbWriter w, int depth, bool tagged)
    {
        switch (f.Type)
        {
            case FT.Message:
            case FT.Group:
                if (s.TypeAt(v) != LuaType.Table)
                {
                    throw Error(f, "table expected, got " + s.TypeNameAt(v));
                }
                PbType sub = schema.Resolve(f) ?? throw Error(f, $"type '{f.TypeName}' is not loaded");
                w.Tag(f.Number, 2);
                var at = w.BeginLength();
                Encode(s, s.AbsIndex(v), sub, w, depth + 1);
                w.EndLength(at);
                return;
            case FT.String:
            case FT.Bytes:
                if (s.TypeAt(v) is not (LuaType.String or LuaType.Number))
                {
                    throw Error(f, "string expected, got " + s.TypeNameAt(v));
                }
                if (s.TypeAt(v) == LuaType.Number)
                {
                    // Keep lua_tolstring from converting the table slot in place.
                    s.PushCopy(v);
                    v = s.Top;
                    if (tagged)
                    {
                        w.Tag(f.Number, 2);
                    }

                    w.Bytes(System.Text.Encoding.UTF8.GetBytes(s.ToText(v)!));
                    s.Pop(1);
                    return;
                }
                if (tagged)
                {
                    w.Tag(f.Number, 2);
                }

                w.Bytes(s.ToBytes(v));
                return;
            case FT.Float:
                if (tagged)
                {
                    w.Tag(f.Number, 5);
                }

                w.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(s, v, f)));
                return;
            case FT.Double:
                if (tagged)
                {
                    w.Tag(f.Number, 1);
                }

                w.Fixed64(BitConverter.DoubleToUInt64Bits(Number(s, v, f)));
                return;
            case FT.Fixed32:
            case FT.Sfixed32:
                if (tagged)
                {
                    w.Tag(f.Number, 5);
                }

                w.Fixed32((uint)Integer(s, v, f));
                return;
            case FT.Fixed64:
            case FT.Sfixed64:
                if (tagged)
                {
                    w.Tag(f.Number, 1);
                }

                w.Fixed64((ulong)Integer(s, v, f));
                return;
        }
        var n = f.Type switch
        {
            FT.Bool => s.TypeAt(v) == LuaType.Boolean ? (s.ToBoolean(v) ? 1 : 0) : throw Error(f, "boolean expected, got " + s.TypeNameAt(v)),
            FT.Enum => EnumValue(s, v, f),
            FT.Sint32 => ZigZag((int)Integer(s, v, f)),
            FT.Sint64 => ZigZag(Integer(s, v, f)),
            FT.Uint32 => (uint)Integer(s, v, f),
            FT.Int32 => (int)Integer(s, v, f),
            _ => Integer(s, v, f),
        };
        if (tagged)
        {
            w.Tag(f.Number, 0);
        }

        w.Varint((ulong)n);
    }

    private static long ZigZag(long v) => (v << 1) ^ (v >> 63);

    private long EnumValue(LuaStack s, int v, PbField f)
    {
        if (s.TypeAt(v) == LuaType.String)
        {
            var name = s.ToText(v)!;
            PbType? e = schema.Resolve(f);
            if (e != null && e.EnumByName.TryGetValue(name, out var value))
            {
                return value;
            }
            throw Error(f, $"'{name}' is not a value of {f.TypeName}");
        }
        return (int)Integer(s, v, f);
    }

    private static double Number(LuaStack s, int v, PbField f) =>
        s.TypeAt(v) == LuaType.Number ? s.ToNumber(v) : throw Error(f, "number expected, got " + s.TypeNameAt(v));

    private static long Integer(LuaStack s, int v, PbField f)
    {
        LuaType t = s.TypeAt(v);
        if (t == LuaType.Number)
        {
            if (s.IsInteger(v))
            {
                return s.ToInteger(v);
            }
            var d = s.ToNumber(v);
            if (Math.Floor(d) == d && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18)
            {
                return (long)d;
            }
            if (Math.Floor(d) == d && d >= 0 && d < 18446744073709551616.0)
            {
                return (long)(ulong)d;
            }
            throw Error(f, "number has no integer representation");
        }
        if (t == LuaType.String && ParseInt64Text(s.ToText(v)!, out var parsed))
        {
            return parsed;
        }
        throw Error(f, "integer expected, got " + s.TypeNameAt(v));
    }

    /// <summary>Accepts "123", "#123", "#-5" and "#0x7b" (the forms 64-bit values take as strings).</summary>
    public static bool ParseInt64Text(string text, out long value)
    {
        var t = text.StartsWith('#') ? text[1..] : text;
        if (t.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            var ok = ulong.TryParse(t[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var u);
            value = (long)u;
            return ok;
        }
        if (long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            return true;
        }
        var unsigned = ulong.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var big);
        value = (long)big;
        return unsigned;
    }

    private bool IsDefault(LuaStack s, int v, PbField f)
    {
        LuaType t = s.TypeAt(v);
        return f.Type switch
        {
            FT.String or FT.Bytes => t == LuaType.String && s.RawLength(v) == 0,
            FT.Bool => t == LuaType.Boolean && !s.ToBoolean(v),
            FT.Enum => t == LuaType.Number ? s.ToNumber(v) == 0
                : t == LuaType.String && schema.Resolve(f)?.EnumByName.GetValueOrDefault(s.ToText(v)!, -1) == 0,
            FT.Message or FT.Group => false,
            _ => t == LuaType.Number && s.ToNumber(v) == 0,
        };
    }

    private static InvalidOperationException Error(PbField f, string message) => new($"field '{f.Name}': {message}");
}
