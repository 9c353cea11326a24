/*
 * Reads one Lua stack slot as a host scalar, or throws a LuaArgumentException that carries the
 * argument index. The narrow integer readers go through Ranged, which itself builds on ToInt64, so
 * they share its rules on what counts as an integer. The failure helpers look at the slot again
 * only after a read has failed, to choose the message. Nil and missing arguments become false or
 * null for booleans, strings and byte arrays, but are errors for numbers.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Felt.Lua.Binding;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua.Conversion;

/// <summary>
/// Lua value to host scalar readers. The compiled member accessors call these directly; each keeps
/// its fast path to one native read and moves every error message to a cold path.
/// </summary>
internal static unsafe class Conv
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInt64(IntPtr l, int idx)
    {
        int ok;
        // Lua also converts floats with an exact integer value and numeric strings, so 3.0 and
        // "10" succeed while 3.5 clears ok.
        var v = lua_tointegerx(l, idx, &ok);
        return ok != 0 ? v : IntegerFailure(l, idx);
    }

    public static int ToInt32(IntPtr l, int idx)
    {
        int ok;
        var v = lua_tointegerx(l, idx, &ok);
        // The round trip through int detects overflow: 3000000000 changes when cast, so it falls
        // through to Ranged, which reads it again and throws the range error.
        if (ok != 0 && v == (int)v)
        {
            return (int)v;
        }
        return (int)Ranged(l, idx, int.MinValue, int.MaxValue, "Int32");
    }

    public static short ToInt16(IntPtr l, int idx) => (short)Ranged(l, idx, short.MinValue, short.MaxValue, "Int16");

    public static sbyte ToSByte(IntPtr l, int idx) => (sbyte)Ranged(l, idx, sbyte.MinValue, sbyte.MaxValue, "SByte");

    public static byte ToByte(IntPtr l, int idx) => (byte)Ranged(l, idx, byte.MinValue, byte.MaxValue, "Byte");

    public static ushort ToUInt16(IntPtr l, int idx) => (ushort)Ranged(l, idx, ushort.MinValue, ushort.MaxValue, "UInt16");

    public static uint ToUInt32(IntPtr l, int idx) => (uint)Ranged(l, idx, uint.MinValue, uint.MaxValue, "UInt32");

    public static char ToChar(IntPtr l, int idx)
    {
        // A string is taken as the character itself, so "5" gives '5', while the number 65 gives
        // 'A'. A character outside the basic plane is two UTF-16 units and is refused.
        if (lua_type(l, idx) == TString)
        {
            var s = LuaEnv.ReadString(l, idx)!;
            if (s.Length == 1)
            {
                return s[0];
            }
            throw new LuaArgumentException(idx, "a one-character string expected");
        }
        return (char)Ranged(l, idx, char.MinValue, char.MaxValue, "Char");
    }

    public static ulong ToUInt64(IntPtr l, int idx)
    {
        // Lua integers are signed 64-bit, so values from 2^63 up can arrive only as floats and
        // would fail in ToInt64. The bound is 2^64: 1e19 is accepted here, while 2.5 and -1.0 fall
        // through to the errors below.
        if (lua_isinteger(l, idx) == 0 && lua_type(l, idx) == TNumber)
        {
            var d = lua_tonumberx(l, idx, null);
            if (d >= 0 && d < 18446744073709551616.0 && Math.Floor(d) == d)
            {
                return (ulong)d;
            }
        }
        var v = ToInt64(l, idx);
        if (v < 0)
        {
            throw new LuaArgumentException(idx, $"value {v} is out of range for UInt64");
        }
        return (ulong)v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(IntPtr l, int idx)
    {
        int ok;
        var v = lua_tonumberx(l, idx, &ok);
        return ok != 0 ? v : NumberFailure(l, idx);
    }

    public static float ToSingle(IntPtr l, int idx) => (float)ToDouble(l, idx);

    /// <summary>
    /// Lua integers skip the double, whose 53 bits of precision would turn 9007199254740993 into
    /// 9007199254740992.
    /// </summary>
    public static decimal ToDecimal(IntPtr l, int idx) =>
        lua_isinteger(l, idx) != 0 ? lua_tointegerx(l, idx, null) : (decimal)ToDouble(l, idx);

    public static bool ToBoolean(IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        if (t == TBoolean)
        {
            return lua_toboolean(l, idx) != 0;
        }
        // Type codes at or below TNil cover nil and an absent argument. Numbers and strings are
        // refused rather than judged by Lua truthiness.
        if (t <= TNil)
        {
            return false;
        }
        throw Expected(l, idx, "boolean");
    }

    public static string? ToStr(IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        // Numbers are accepted as text, as Lua's own string functions do; ToBytes takes strings
        // only.
        if (t == TString || t == TNumber)
        {
            return LuaEnv.ReadString(l, idx);
        }
        if (t <= TNil)
        {
            return null;
        }
        throw Expected(l, idx, "string");
    }

    public static byte[]? ToBytes(IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        if (t == TString)
        {
            return LuaEnv.ReadSpan(l, idx).ToArray();
        }
        if (t <= TNil)
        {
            return null;
        }
        throw Expected(l, idx, "string");
    }

    public static long EnumValue(IntPtr l, int idx, Type enumType)
    {
        if (lua_type(l, idx) == TString)
        {
            var name = LuaEnv.ReadString(l, idx)!;
            // Matching is case-sensitive. Enum.TryParse also accepts numeric text and
            // comma-separated names, so "3" passes even if no member has that value.
            if (Enum.TryParse(enumType, name, false, out var v))
            {
                return Convert.ToInt64(v, CultureInfo.InvariantCulture);
            }
            throw new LuaArgumentException(idx, $"'{name}' is not a name of {enumType.Name}");
        }
        // A number is not checked against the declared members, which lets combined flag values
        // through.
        return ToInt64(l, idx);
    }

    public static bool IsNil(IntPtr l, int idx) => lua_type(l, idx) <= TNil;

    public static LuaArgumentException Expected(IntPtr l, int idx, string what) =>
        new(idx, $"{what} expected, got {LuaEnv.TypeName(l, idx)}");

    public static string FormatNumber(double d)
    {
        if (double.IsNaN(d))
        {
            return d.ToString(CultureInfo.InvariantCulture) == "NaN" ? "nan" : "-nan";
        }
        if (double.IsInfinity(d))
        {
            return d > 0 ? "inf" : "-inf";
        }
        var s = d.ToString("R", CultureInfo.InvariantCulture);
        // Marks whole floats as floats, as Lua does: 3 becomes "3.0", while 2.5 and 1E+20 stay as
        // they are.
        return s.Contains('.') || s.Contains('E') ? s : s + ".0";
    }

    /// <summary>
    /// Both bounds are inclusive, so for Byte 255 passes and 256 throws; the callers' narrowing
    /// casts therefore lose nothing.
    /// </summary>
    private static long Ranged(IntPtr l, int idx, long min, long max, string typeName)
    {
        var v = ToInt64(l, idx);
        if (v < min || v > max)
        {
            throw new LuaArgumentException(idx, $"value {v} is out of range for {typeName}");
        }
        return v;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long IntegerFailure(IntPtr l, int idx)
    {
        if (lua_type(l, idx) == TNumber)
        {
            var d = lua_tonumberx(l, idx, null);
            // A whole number such as 1e300 is reported as out of range, and 2.5 as having no
            // integer representation. NaN is not equal to itself, so it takes the second message.
            throw new LuaArgumentException(idx, Math.Floor(d) == d
                ? $"number {FormatNumber(d)} is out of range for an integer"
                : $"number {FormatNumber(d)} has no integer representation");
        }
        // Reached by non-numbers, including strings that Lua could not convert to an integer.
        throw Expected(l, idx, "number");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double NumberFailure(IntPtr l, int idx) => throw Expected(l, idx, "number");
}
