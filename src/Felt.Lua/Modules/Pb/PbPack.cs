using KeraLua;

namespace Felt.Lua.Modules.Pb;

/// <summary>
/// The pack/unpack format language of buffers and slices: one letter per wire value
/// (v d q s c b f F i j u x y I J U X Y), "(" and ")" around a length-prefixed part, and for
/// unpacking "@" (position), "*" (go to), "+" (move by).
/// </summary>
internal static class PbPack
{
    /// <summary>Packs the arguments from <paramref name="arg"/> on by <paramref name="fmt"/>.</summary>
    public static void Pack(LuaStack s, PbWriter w, string fmt, int arg)
    {
        var open = new Stack<int>();
        foreach (var c in fmt)
        {
            switch (c)
            {
                case ' ':
                    continue;
                case '(':
                    open.Push(w.BeginLength());
                    continue;
                case ')':
                    if (open.Count == 0)
                    {
                        throw new InvalidOperationException("unbalanced ')' in format");
                    }
                    w.EndLength(open.Pop());
                    continue;
            }
            if (arg > s.Top)
            {
                throw new InvalidOperationException($"bad argument #{arg} to 'pack' (value expected for format '{c}')");
            }
            switch (c)
            {
                case 'v': case 'I': case 'U': w.Varint((ulong)Int(s, arg)); break;
                case 'i': w.Varint((ulong)(long)(int)Int(s, arg)); break;
                case 'u': w.Varint((uint)Int(s, arg)); break;
                case 'j': w.Varint((ulong)ZigZag((int)Int(s, arg))); break;
                case 'J': w.Varint((ulong)ZigZag(Int(s, arg))); break;
                case 'b': w.Varint(s.ToBoolean(arg) ? 1UL : 0UL); break;
                case 'd': case 'x': case 'y': w.Fixed32((uint)Int(s, arg)); break;
                case 'q': case 'X': case 'Y': w.Fixed64((ulong)Int(s, arg)); break;
                case 'f': w.Fixed32(BitConverter.SingleToUInt32Bits((float)Num(s, arg))); break;
                case 'F': w.Fixed64(BitConverter.DoubleToUInt64Bits(Num(s, arg))); break;
                case 's': w.Bytes(Str(s, arg)); break;
                case 'c': w.Raw(Str(s, arg)); break;
                default: throw new InvalidOperationException($"invalid formatter '{c}'");
            }
            arg++;
        }
        if (open.Count > 0)
        {
            throw new InvalidOperationException("unbalanced '(' in format");
        }
    }

    /// <summary>
    /// Unpacks by <paramref name="fmt"/> from <paramref name="data"/> at <paramref name="pos"/> (0-based,
    /// advanced); extra parameters of c, * and + come from <paramref name="arg"/> on. A value that cannot be
    /// read gives nil and ends the unpacking.
    /// </summary>
    public static int Unpack(LuaStack s, ReadOnlySpan<byte> data, ref int pos, string fmt, int arg)
    {
        var pushed = 0;
        var r = new PbReader(data) { Position = pos };
        foreach (var c in fmt)
        {
            s.EnsureSpace(2);
            if (c == ' ')
            {
                continue;
            }
            if (c is '@')
            {
                s.PushInteger(r.Position + 1);
                pushed++;
                continue;
            }
            if (c is '*' or '+')
            {
                var to = c == '*' ? Int(s, arg++) - 1 : r.Position + Int(s, arg++);
                r.Position = (int)Math.Clamp(to, 0, data.Length);
                continue;
            }
            var start = r.Position;
            try
            {
                PushValue(s, ref r, c, c == 'c' ? (int)Int(s, arg++) : 0);
            }
            catch (InvalidOperationException e) when (e.Message.StartsWith("invalid protobuf data", StringComparison.Ordinal))
            {
                r.Position = start;
                s.PushNil();
                pushed++;
                break;
            }
            pushed++;
        }
        pos = r.Position;
        return pushed;
    }

    private static void PushValue(LuaStack s, ref PbReader r, char c, int count)
    {
        switch (c)
        {
            case 'v': case 'I': case 'U': s.PushInteger((long)r.Varint()); return;
            case 'i': s.PushInteger((int)r.Varint()); return;
            case 'u': s.PushInteger((uint)r.Varint()); return;
            case 'j':
                var z = (uint)r.Varint();
                s.PushInteger((int)(z >> 1) ^ -(int)(z & 1));
                return;
            case 'J':
                var z64 = r.Varint();
                s.PushInteger((long)(z64 >> 1) ^ -(long)(z64 & 1));
                return;
            case 'b': s.PushBoolean(r.Varint() != 0); return;
            case 'd': case 'x': s.PushInteger(r.Fixed32()); return;
            case 'y': s.PushInteger((int)r.Fixed32()); return;
            case 'q': case 'X': case 'Y': s.PushInteger((long)r.Fixed64()); return;
            case 'f': s.PushNumber(BitConverter.UInt32BitsToSingle(r.Fixed32())); return;
            case 'F': s.PushNumber(BitConverter.UInt64BitsToDouble(r.Fixed64())); return;
            case 's': s.PushBytes(r.LengthDelimited()); return;
            case 'c': s.PushBytes(r.Bytes(count)); return;
            default: throw new ArgumentException($"invalid formatter '{c}'");
        }
    }

    /// <summary>The format letter of a field type name (pb.typefmt).</summary>
    public static string? TypeFormat(string type) => type switch
    {
        "double" => "F",
        "float" => "f",
        "int64" => "I",
        "uint64" => "U",
        "int32" => "i",
        "fixed64" => "X",
        "fixed32" => "x",
        "bool" => "b",
        "string" or "bytes" or "message" or "group" => "s",
        "uint32" => "u",
        "enum" => "v",
        "sfixed32" => "y",
        "sfixed64" => "Y",
        "sint32" => "j",
        "sint64" => "J",
        _ => null,
    };

    private static long ZigZag(long v) => (v << 1) ^ (v >> 63);

    private static long Int(LuaStack s, int arg)
    {
        if (s.TypeAt(arg) == LuaType.Number && s.IsInteger(arg))
        {
            return s.ToInteger(arg);
        }
        if (s.TypeAt(arg) == LuaType.Number && Math.Floor(s.ToNumber(arg)) == s.ToNumber(arg))
        {
            return (long)s.ToNumber(arg);
        }
        if (s.TypeAt(arg) == LuaType.String && PbText.TryParseInt64(s.ToText(arg)!, out var v))
        {
            return v;
        }
        throw new InvalidOperationException($"bad argument #{arg} (integer expected, got {s.TypeNameAt(arg)})");
    }

    private static double Num(LuaStack s, int arg) => s.TypeAt(arg) == LuaType.Number
        ? s.ToNumber(arg)
        : throw new InvalidOperationException($"bad argument #{arg} (number expected, got {s.TypeNameAt(arg)})");

    private static ReadOnlySpan<byte> Str(LuaStack s, int arg) => s.TypeAt(arg) == LuaType.String
        ? s.ToBytes(arg)
        : throw new InvalidOperationException($"bad argument #{arg} (string expected, got {s.TypeNameAt(arg)})");

}
