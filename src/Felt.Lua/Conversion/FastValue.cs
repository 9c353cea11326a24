/*
 * Moves values of a statically known type to and from the Lua stack. Both methods compare T with a
 * few scalar types and otherwise use the compiled delegates in Converter, so every type takes one
 * of two routes. For value types the JIT resolves these comparisons and drops the branches that do
 * not apply.
 */
using System.Runtime.CompilerServices;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua.Conversion;

/// <summary>
/// Typed pushes and reads for host-to-Lua calls. The common scalar types are picked when the JIT
/// specialises the method, so they cost one native call and no delegate or boxing.
/// </summary>
internal static class FastValue
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaEnv env, IntPtr l, T v)
    {
        // Unsafe.As only reinterprets the storage of v, with no check or conversion, so each use
        // must stay under the test for exactly that type.
        if (typeof(T) == typeof(int))
        {
            lua_pushinteger(l, Unsafe.As<T, int>(ref v));
        }
        else if (typeof(T) == typeof(long))
        {
            lua_pushinteger(l, Unsafe.As<T, long>(ref v));
        }
        else if (typeof(T) == typeof(double))
        {
            lua_pushnumber(l, Unsafe.As<T, double>(ref v));
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(l, Unsafe.As<T, float>(ref v));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(l, Unsafe.As<T, bool>(ref v) ? 1 : 0);
        }
        else
        {
            Converter<T>.Push(env, l, v);
        }
    }

    /// <summary>
    /// float has no branch here, unlike in Push, so it is read through Converter and ends in
    /// Conv.ToSingle.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(LuaEnv env, IntPtr l, int idx)
    {
        if (typeof(T) == typeof(int))
        {
            // The value needs a local because Unsafe.As works on a reference; it is copied out on
            // return.
            var v = Conv.ToInt32(l, idx);
            return Unsafe.As<int, T>(ref v);
        }
        if (typeof(T) == typeof(long))
        {
            var v = Conv.ToInt64(l, idx);
            return Unsafe.As<long, T>(ref v);
        }
        if (typeof(T) == typeof(double))
        {
            var v = Conv.ToDouble(l, idx);
            return Unsafe.As<double, T>(ref v);
        }
        if (typeof(T) == typeof(bool))
        {
            var v = Conv.ToBoolean(l, idx);
            return Unsafe.As<bool, T>(ref v);
        }
        return Converter<T>.Read(env, l, idx);
    }
}
