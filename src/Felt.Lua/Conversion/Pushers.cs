using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua.Conversion;

internal static class Pushers
{
    // Compiled accessors call these rather than the imports themselves, so the native call is
    // inlined into ordinary JIT-compiled code.
    public static void Integer(IntPtr l, long v) => lua_pushinteger(l, v);

    public static void Number(IntPtr l, double v) => lua_pushnumber(l, v);

    public static void Boolean(IntPtr l, bool b) => lua_pushboolean(l, b ? 1 : 0);

    public static void String(IntPtr l, string? s)
    {
        if (s == null)
        {
            lua_pushnil(l);
        }
        else
        {
            LuaEnv.PushString(l, s);
        }
    }

    public static void Bytes(IntPtr l, byte[]? b)
    {
        if (b == null)
        {
            lua_pushnil(l);
        }
        else
        {
            LuaEnv.PushBytes(l, b);
        }
    }

    public static void Object(LuaEnv env, IntPtr l, object? o) => env.PushObject(l, o);
}
