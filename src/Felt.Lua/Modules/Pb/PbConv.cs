using KeraLua;

namespace Felt.Lua.Modules.Pb;

/// <summary>pb.conv: the integer and float reinterpretations the wire format uses.</summary>
internal static class PbConv
{
    public static IEnumerable<(string Name, LuaNativeFunction Fn)> Functions()
    {
        yield return ("encode_int32", s => Int(s, v => (int)v));
        yield return ("decode_int32", s => Int(s, v => (int)v));
        yield return ("encode_uint32", s => Int(s, v => (uint)v));
        yield return ("decode_uint32", s => Int(s, v => (uint)v));
        yield return ("encode_sint32", s => Int(s, v => (uint)(((int)v << 1) ^ ((int)v >> 31))));
        yield return ("decode_sint32", s => Int(s, v => (int)((uint)v >> 1) ^ -(int)((uint)v & 1)));
        yield return ("encode_sint64", s => Int(s, v => (v << 1) ^ (v >> 63)));
        yield return ("decode_sint64", s => Int(s, v => (long)((ulong)v >> 1) ^ -(v & 1)));
        yield return ("encode_float", s => FromFloat(s, d => BitConverter.SingleToUInt32Bits((float)d)));
        yield return ("decode_float", s => Float(s, v => BitConverter.UInt32BitsToSingle((uint)v)));
        yield return ("encode_double", s => FromFloat(s, d => (long)BitConverter.DoubleToUInt64Bits(d)));
        yield return ("decode_double", s => Float(s, v => BitConverter.UInt64BitsToDouble((ulong)v)));
    }

    private static int Int(LuaStack s, Func<long, long> f)
    {
        s.PushInteger(f(s.TypeAt(1) == LuaType.Number ? Integer(s) : throw Expected(s, "number")));
        return 1;
    }

    private static int Float(LuaStack s, Func<long, double> f)
    {
        s.PushNumber(f(s.TypeAt(1) == LuaType.Number ? Integer(s) : throw Expected(s, "number")));
        return 1;
    }

    private static long Integer(LuaStack s) => s.IsInteger(1) ? s.ToInteger(1)
        : Math.Floor(s.ToNumber(1)) == s.ToNumber(1) ? (long)s.ToNumber(1)
        : throw new InvalidOperationException("bad argument #1 (number has no integer representation)");

    private static int FromFloat(LuaStack s, Func<double, long> f)
    {
        s.PushInteger(f(s.TypeAt(1) == LuaType.Number ? s.ToNumber(1) : throw Expected(s, "number")));
        return 1;
    }

    private static InvalidOperationException Expected(LuaStack s, string what) =>
        new($"bad argument #1 ({what} expected, got {s.TypeNameAt(1)})");
}
