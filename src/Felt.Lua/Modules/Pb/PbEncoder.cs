using System.Globalization;
using Google.Protobuf.Reflection;
using KeraLua;
using FT = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Felt.Lua.Modules.Pb;

/// <summary>Lua table to wire format, driven by a loaded message type.</summary>
internal sealed class PbEncoder(PbSchema schema, PbOptions options, PbHooks hooks)
{
    private const int MaxDepth = 100;

    public void Encode(LuaStack s, int table, PbType type, PbWriter w, int depth = 0)
    {
        if (depth > MaxDepth)
        {
            throw new InvalidOperationException("message nesting too deep (a table that contains itself?)");
        }
        s.EnsureSpace(8);
        var hooked = options.EnableHooks && hooks.HasEncode(type);
        if (hooked)
        {
            s.PushCopy(table);
            hooks.Run(s, type, true);
            if (s.TypeAt(-1) != LuaType.Table)
            {
                throw new InvalidOperationException($"table expected from the encode hook of '{type.Name}', got {s.TypeNameAt(-1)}");
            }
            table = s.Top;
        }
        try
        {
            EncodeFields(s, table, type, w, depth);
        }
        finally
        {
            if (hooked)
            {
                s.Pop(1);
            }
        }
    }

    private void EncodeFields(LuaStack s, int table, PbType type, PbWriter w, int depth)
    {
        IReadOnlyList<PbField> fields = options.EncodeOrder ? type.FieldsByNumber : type.Fields;
        for (var i = 0; i < fields.Count; i++)
        {
            PbField f = fields[i];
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
                        throw Expected("table", f.Name, s, v);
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
                EncodeValue(s, s.Top, key, w, depth, true, f.Name);
            }
            finally
            {
                s.Pop(1);
            }
            EncodeValue(s, v, value, w, depth, true, f.Name);
            w.EndLength(at);
            s.Pop(1);
        }
    }

    private void EncodeValue(LuaStack s, int v, PbField f, PbWriter w, int depth, bool tagged, string? name = null)
    {
        name ??= f.Name;
        switch (f.Type)
        {
            case FT.Message:
            case FT.Group:
                if (s.TypeAt(v) != LuaType.Table)
                {
                    throw Expected("table", name, s, v);
                }
                var group = f.Type == FT.Group;
                w.Tag(f.Number, group ? 3 : 2);
                var at = group ? 0 : w.BeginLength();
                // A message type that is not loaded encodes as an empty message.
                if (schema.Resolve(f) is { IsEnum: false } sub)
                {
                    Encode(s, s.AbsIndex(v), sub, w, depth + 1);
                }
                if (group)
                {
                    w.Tag(f.Number, 4);
                }
                else
                {
                    w.EndLength(at);
                }
                return;
            case FT.String:
            case FT.Bytes:
                if (s.TypeAt(v) != LuaType.String)
                {
                    throw Expected("string", name, s, v);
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
                w.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(s, v, name)));
                return;
            case FT.Double:
                if (tagged)
                {
                    w.Tag(f.Number, 1);
                }
                w.Fixed64(BitConverter.DoubleToUInt64Bits(Number(s, v, name)));
                return;
            case FT.Fixed32:
            case FT.Sfixed32:
                if (tagged)
                {
                    w.Tag(f.Number, 5);
                }
                w.Fixed32((uint)Integer(s, v, name));
                return;
            case FT.Fixed64:
            case FT.Sfixed64:
                if (tagged)
                {
                    w.Tag(f.Number, 1);
                }
                w.Fixed64((ulong)Integer(s, v, name));
                return;
        }
        var n = f.Type switch
        {
            FT.Bool => s.TypeAt(v) == LuaType.Boolean ? (s.ToBoolean(v) ? 1 : 0) : throw Expected("boolean", name, s, v),
            FT.Enum => EnumValue(s, v, f, name),
            FT.Sint32 => ZigZag((int)Integer(s, v, name)),
            FT.Sint64 => ZigZag(Integer(s, v, name)),
            FT.Uint32 => (uint)Integer(s, v, name),
            FT.Int32 => (int)Integer(s, v, name),
            _ => Integer(s, v, name),
        };
        if (tagged)
        {
            w.Tag(f.Number, 0);
        }
        w.Varint((ulong)n);
    }

    private static long ZigZag(long v) => (v << 1) ^ (v >> 63);

    private long EnumValue(LuaStack s, int v, PbField f, string name)
    {
        if (s.TypeAt(v) == LuaType.String)
        {
            var text = s.ToText(v)!;
            if (schema.Resolve(f) is { } e && e.EnumByName.TryGetValue(text, out var value))
            {
                return value;
            }
            if (text.StartsWith('#') && PbText.TryParseInt64(text, out var number))
            {
                return (int)number;
            }
            throw new InvalidOperationException($"can not encode unknown enum '{text}' at field '{name}'");
        }
        return (int)Integer(s, v, name);
    }

    private static double Number(LuaStack s, int v, string name) =>
        s.TypeAt(v) == LuaType.Number ? s.ToNumber(v)
        : s.TypeAt(v) == LuaType.String && PbText.TryParseDouble(s.ToText(v)!, out var d) ? d
        : throw Expected("number", name, s, v);

    private static long Integer(LuaStack s, int v, string name)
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
            throw new InvalidOperationException($"number has no integer representation for field '{name}'");
        }
        if (t == LuaType.String)
        {
            var text = s.ToText(v)!;
            if (PbText.TryParseInt64(text, out var parsed))
            {
                return parsed;
            }
            throw new InvalidOperationException($"integer format error: '{text}' for field '{name}'");
        }
        throw Expected("integer", name, s, v);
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

    private static InvalidOperationException Expected(string what, string field, LuaStack s, int v) =>
        new($"{what} expected for field '{field}', got {(s.TypeAt(v) == LuaType.Number ? "number" : s.TypeNameAt(v))}");
}
