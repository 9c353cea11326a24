/*
 * Reads stack slots as Lua wrappers, types or host objects, and is called from the trees
 * ConvertBuilder makes. Nil or an absent slot gives null where the target can hold it, and a value
 * of the wrong kind throws the error built by Conv.Expected.
 */
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua.Conversion;

/// <summary>Readers for Lua values that become host references.</summary>
internal static class HostConv
{
    public static object? ToObject(LuaEnv env, IntPtr l, int idx) => env.ToObject(l, idx);

    public static LuaTable? ToTable(LuaEnv env, IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        if (t == TTable)
        {
            return (LuaTable)env.ToObject(l, idx)!;
        }
        return t <= TNil ? null : throw Conv.Expected(l, idx, "table");
    }

    public static LuaFunction? ToFunction(LuaEnv env, IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        if (t == TFunction)
        {
            return (LuaFunction)env.ToObject(l, idx)!;
        }
        return t <= TNil ? null : throw Conv.Expected(l, idx, "function");
    }

    public static Type? ToType(LuaEnv env, IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        // Two forms are accepted: a table for which the environment knows a class, or a host
        // object that is itself a Type.
        if (t == TTable)
        {
            return env.ClassTypeOf(l, idx) ?? throw Conv.Expected(l, idx, "class table or System.Type");
        }
        if (t <= TNil)
        {
            return null;
        }
        return env.HostObjectAt(l, idx) as Type ?? throw Conv.Expected(l, idx, "System.Type");
    }

    /// <summary>
    /// Tries the slot as a host object first, then as nil, as other userdata and finally as a
    /// scripted enumerator. A host object of the wrong type skips the later steps, since they
    /// require o to be null, and goes straight to the error.
    /// </summary>
    public static T? ToHost<T>(LuaEnv env, IntPtr l, int idx)
    {
        var o = env.HostObjectAt(l, idx);
        if (o is T t)
        {
            return t;
        }
        // default(T) is null for reference types and nullables only, so nil read as a plain struct
        // ends in the error.
        if (o == null && lua_type(l, idx) <= TNil && default(T) == null)
        {
            return default;
        }
        if (o == null && env.UserdataObject(l, idx) is T fromStruct)
        {
            return fromStruct;
        }
        // Any table passes this test; its members are not checked here.
        if (o == null && lua_type(l, idx) == TTable && typeof(T).IsAssignableFrom(typeof(LuaEnumeratorBridge)))
        {
            // A script-made task: a table with MoveNext, Reset and Current.
            return (T)(object)new LuaEnumeratorBridge((LuaTable)env.ToObject(l, idx)!);
        }
        throw Conv.Expected(l, idx, typeof(T).Name);
    }
}
