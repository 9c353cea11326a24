using System.Globalization;
using KeraLua;
using FT = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Felt.Lua.Modules.Pb;

/// <summary>Wire format to Lua tables, driven by a loaded message type.</summary>
internal sealed class PbDecoder(PbSchema schema, PbOptions options, PbDefaults defaults, PbHooks hooks)
{
    private const int MaxDepth = 100;

    /// <summary>Decodes into the table at <paramref name="table"/>, fills in defaults and leaves the table in place.</summary>
    public void DecodeMessage(LuaStack s, int table, PbType type, ReadOnlySpan<byte> data)
    {
        Decode(s, table, type, data, 0);
        defaults.Apply(s, table, type);
    }

    /// <summary>Runs the type's decode hook on the message on top of the stack, which it may replace.</summary>
    public void Finish(LuaStack s, PbType type)
    {
        if (options.EnableHooks && hooks.HasDecode(type))
        {
            hooks.Run(s, type, false);
        }
    }

    private void Decode(LuaStack s, int table, PbType type, ReadOnlySpan<byte> data, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new InvalidOperationException("message nesting too deep");
        }
        s.EnsureSpace(10);
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            var tag = r.Varint();
            var number = (int)(tag >> 3);
            var wire = (int)(tag & 7);
            if (!type.ByNumber.TryGetValue(number, out PbField? f))
            {
                r.Skip(wire, number);
                continue;
            }
            PbType? sub = f.IsMessage ? schema.Resolve(f) : null;
            if (f.IsMessage && sub is null or { IsEnum: true })
            {
                // A message type that is not loaded has nothing to decode into.
                Expect(ref r, f, wire, Wire(f));
                r.Skip(wire, number);
                continue;
            }
            if (f.Repeated)
            {
                DecodeRepeated(s, table, f, sub, ref r, wire, depth);
                continue;
            }
            if (f.OneofIndex >= 0)
            {
                ClearOneof(s, table, type, f);
            }
            s.PushText(f.Name);
            if (sub != null)
            {
                Expect(ref r, f, wire, Wire(f));
                ReadOnlySpan<byte> body = wire == 3 ? r.Group(number) : r.LengthDelimited();
                // Repeated occurrences of a message field merge, as the format requires.
                s.PushCopy(-1);
                if (s.RawGet(table) != LuaType.Table)
                {
                    s.Pop(1);
                    s.NewTable();
                }
                Decode(s, s.Top, sub, body, depth + 1);
                defaults.Apply(s, s.Top, sub);
                Finish(s, sub);
            }
            else
            {
                ReadValue(s, f, ref r, wire);
            }
            s.RawSet(table);
            if (f.OneofName != null)
            {
                s.PushText(f.OneofName);
                s.PushText(f.Name);
                s.RawSet(table);
            }
        }
    }

    private void DecodeRepeated(LuaStack s, int table, PbField f, PbType? sub, ref PbReader r, int wire, int depth)
    {
        var expected = Wire(f);
        var packed = sub == null && f.IsPackable && wire == 2;
        if (!packed)
        {
            Expect(ref r, f, wire, expected);
        }
        s.PushText(f.Name);
        if (s.RawGet(table) != LuaType.Table)
        {
            s.Pop(1);
            s.NewTable();
            s.PushText(f.Name);
            s.PushCopy(-2);
            s.RawSet(table);
        }
        var list = s.Top;
        if (sub is { IsMapEntry: true })
        {
            DecodeMapEntry(s, list, sub, r.LengthDelimited(), depth);
        }
        else if (sub != null)
        {
            ReadOnlySpan<byte> body = wire == 3 ? r.Group(f.Number) : r.LengthDelimited();
            s.NewTable();
            Decode(s, s.Top, sub, body, depth + 1);
            defaults.Apply(s, s.Top, sub);
            Finish(s, sub);
            s.RawSetInteger(list, s.RawLength(list) + 1);
        }
        else if (packed)
        {
            var body = new PbReader(r.LengthDelimited());
            var n = s.RawLength(list);
            while (!body.AtEnd)
            {
                ReadValue(s, f, ref body, expected);
                s.RawSetInteger(list, ++n);
            }
        }
        else
        {
            ReadValue(s, f, ref r, wire);
            s.RawSetInteger(list, s.RawLength(list) + 1);
        }
        s.Pop(1);
    }

    private void DecodeMapEntry(LuaStack s, int map, PbType entry, ReadOnlySpan<byte> data, int depth)
    {
        var top = s.Top;
        s.NewTable();
        Decode(s, s.Top, entry, data, depth + 1);
        var e = s.Top;
        if (!entry.ByNumber.TryGetValue(1, out var key) || !entry.ByNumber.TryGetValue(2, out var value))
        {
            throw new InvalidOperationException($"map entry type '{entry.Name}' has no key or value field");
        }
        s.PushText(key.Name);
        if (s.RawGet(e) is LuaType.Nil)
        {
            s.Pop(1);
            defaults.PushZero(s, key);
        }
        s.PushText(value.Name);
        if (s.RawGet(e) is LuaType.Nil)
        {
            s.Pop(1);
            if (value.IsMessage && schema.Resolve(value) is { IsEnum: false } vt)
            {
                s.NewTable();
                defaults.Apply(s, s.Top, vt);
                Finish(s, vt);
            }
            else if (value.IsMessage)
            {
                s.NewTable();
            }
            else
            {
                defaults.PushZero(s, value);
            }
        }
        s.RawSet(map);
        s.SetTop(top);
    }

    private static void ClearOneof(LuaStack s, int table, PbType type, PbField set)
    {
        foreach (PbField other in type.Fields)
        {
            if (other.OneofIndex == set.OneofIndex && other != set)
            {
                s.PushText(other.Name);
                s.PushNil();
                s.RawSet(table);
            }
        }
    }

    /// <summary>The wire type a single value of the field takes.</summary>
    public static int Wire(PbField f) => f.Type switch
    {
        FT.Fixed32 or FT.Sfixed32 or FT.Float => 5,
        FT.Fixed64 or FT.Sfixed64 or FT.Double => 1,
        FT.Group => 3,
        FT.String or FT.Bytes or FT.Message => 2,
        _ => 0,
    };

    private static void Expect(ref PbReader r, PbField f, int wire, int expected)
    {
        if (wire != expected)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "type mismatch for {0}field '{1}' at offset {2}, {3} expected for type {4}, got {5}",
                f.Packed ? "packed " : "", f.Name, r.Position, PbReader.WireName(expected),
                f.IsMessage ? "message" : f.IsEnum ? "enum" : f.TypeLabel, PbReader.WireName(wire)));
        }
    }

    private void ReadValue(LuaStack s, PbField f, ref PbReader r, int wire)
    {
        Expect(ref r, f, wire, Wire(f));
        switch (f.Type)
        {
            case FT.String:
            case FT.Bytes: s.PushBytes(r.LengthDelimited()); return;
            case FT.Float: s.PushNumber(BitConverter.UInt32BitsToSingle(r.Fixed32())); return;
            case FT.Double: s.PushNumber(BitConverter.UInt64BitsToDouble(r.Fixed64())); return;
            case FT.Fixed32: s.PushInteger(r.Fixed32()); return;
            case FT.Sfixed32: s.PushInteger((int)r.Fixed32()); return;
            case FT.Fixed64: PushInt64(s, (long)r.Fixed64(), true); return;
            case FT.Sfixed64: PushInt64(s, (long)r.Fixed64(), false); return;
        }
        var v = r.Varint();
        switch (f.Type)
        {
            case FT.Bool: s.PushBoolean(v != 0); return;
            case FT.Int32: s.PushInteger((int)v); return;
            case FT.Uint32: s.PushInteger((uint)v); return;
            case FT.Sint32: s.PushInteger((int)((uint)v >> 1) ^ -(int)((uint)v & 1)); return;
            case FT.Sint64: PushInt64(s, (long)(v >> 1) ^ -(long)(v & 1), false); return;
            case FT.Uint64: PushInt64(s, (long)v, true); return;
            case FT.Enum: PushEnum(s, f, (long)v); return;
            default: PushInt64(s, (long)v, false); return;
        }
    }

    private void PushEnum(LuaStack s, PbField f, long raw)
    {
        var v = (int)raw;
        if (options.EnumAsName && schema.Resolve(f) is { } e && e.EnumByValue.TryGetValue(v, out var name))
        {
            s.PushText(name);
        }
        else
        {
            s.PushInteger(v);
        }
    }

    /// <summary>64-bit values are integers, or with int64_as_string "#"-prefixed text when they exceed 32 bits.</summary>
    private void PushInt64(LuaStack s, long v, bool unsigned)
    {
        var small = unsigned ? (ulong)v <= uint.MaxValue : v is >= int.MinValue and <= uint.MaxValue;
        if (options.Int64Mode == PbOptions.Int64.Number || small)
        {
            s.PushInteger(v);
            return;
        }
        s.PushText(options.Int64Mode == PbOptions.Int64.HexString
            ? "#0x" + ((ulong)v).ToString("X", CultureInfo.InvariantCulture)
            : "#" + (unsigned ? ((ulong)v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture)));
    }
}
