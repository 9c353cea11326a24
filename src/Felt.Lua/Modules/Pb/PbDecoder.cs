using System.Globalization;
using KeraLua;
using FT = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Felt.Lua.Modules.Pb;

/// <summary>Wire format to Lua tables, driven by a loaded message type.</summary>
internal sealed class PbDecoder(PbSchema schema, PbOptions options, PbDefaults defaults)
{
    private const int MaxDepth = 100;

    /// <summary>Decodes into the table at <paramref name="table"/>.</summary>
    public void Decode(LuaStack s, int table, PbType type, ReadOnlySpan<byte> data, int depth = 0)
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
                r.Skip(wire);
                continue;
            }
            if (f.Repeated)
            {
                DecodeRepeated(s, table, f, ref r, wire, depth);
                continue;
            }
            if (f.OneofIndex >= 0)
            {
                ClearOneof(s, table, type, f);
            }
            s.PushText(f.Name);
            if (f.IsMessage && wire == 2)
            {
                PbType sub = schema.Resolve(f) ?? throw new InvalidOperationException($"type '{f.TypeName}' is not loaded");
                // Repeated occurrences of a message field merge, as the format requires.
                s.PushCopy(-1);
                if (s.RawGet(table) != LuaType.Table)
                {
                    s.Pop(1);
                    s.NewTable();
                }
                Decode(s, s.Top, sub, r.LengthDelimited(), depth + 1);
                defaults.Apply(s, s.Top, sub);
            }
            else
            {
                ReadValue(s, f, ref r, wire);
            }
            s.RawSet(table);
        }
    }

    private void DecodeRepeated(LuaStack s, int table, PbField f, ref PbReader r, int wire, int depth)
    {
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
        PbType? sub = f.IsMessage ? schema.Resolve(f) ?? throw new InvalidOperationException($"type '{f.TypeName}' is not loaded") : null;
        if (sub is { IsMapEntry: true })
        {
            DecodeMapEntry(s, list, sub, r.LengthDelimited(), depth);
        }
        else if (sub != null)
        {
            s.NewTable();
            Decode(s, s.Top, sub, r.LengthDelimited(), depth + 1);
            defaults.Apply(s, s.Top, sub);
            s.RawSetInteger(list, s.RawLength(list) + 1);
        }
        else if (wire == 2 && f.IsPackable)
        {
            var packed = new PbReader(r.LengthDelimited());
            var elementWire = f.Type is FT.Fixed32 or FT.Sfixed32 or FT.Float ? 5 : f.Type is FT.Fixed64 or FT.Sfixed64 or FT.Double ? 1 : 0;
            var n = s.RawLength(list);
            while (!packed.AtEnd)
            {
                ReadValue(s, f, ref packed, elementWire);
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
        PbField key = entry.ByNumber[1];
        PbField value = entry.ByNumber[2];
        s.PushText(key.Name);
        if (s.RawGet(e) is LuaType.Nil)
        {
            s.Pop(1);
            PushDefault(s, key);
        }
        s.PushText(value.Name);
        if (s.RawGet(e) is LuaType.Nil)
        {
            s.Pop(1);
            if (value.IsMessage && schema.Resolve(value) is { } vt)
            {
                s.NewTable();
                defaults.Apply(s, s.Top, vt);
            }
            else
            {
                PushDefault(s, value);
            }
        }
        s.RawSet(map);
        s.SetTop(top);
    }

    private void PushDefault(LuaStack s, PbField f)
    {
        defaults.PushScalarDefault(s, f);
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

    private void ReadValue(LuaStack s, PbField f, ref PbReader r, int wire)
    {
        var expected = f.Type switch
        {
            FT.Fixed32 or FT.Sfixed32 or FT.Float => 5,
            FT.Fixed64 or FT.Sfixed64 or FT.Double => 1,
            FT.String or FT.Bytes or FT.Message or FT.Group => 2,
            _ => 0,
        };
        if (wire != expected)
        {
            throw r.Malformed($"field '{f.Name}' has wire type {wire}, expected {expected}");
        }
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
            case FT.Enum: PushEnum(s, f, (int)v); return;
            default: PushInt64(s, (long)v, false); return;
        }
    }

    private void PushEnum(LuaStack s, PbField f, int v)
    {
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
