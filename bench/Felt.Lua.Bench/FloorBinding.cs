using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua.Bench;

/// <summary>
/// The floor: bare [UnmanagedCallersOnly] functions pushed with lua_pushcclosure, reading their
/// arguments with direct native calls, with no lookup, dispatch or conversion layer at all.
/// </summary>
internal static unsafe class FloorBinding
{
    private static BenchTarget _target = new();

    public static void Install(KeraLua.Lua lua, BenchTarget target)
    {
        _target = target;
        Set(lua, "f_add", &Add);
        Set(lua, "f_sadd", &StaticAdd);
        Set(lua, "f_value", &Value);
        Set(lua, "f_len", &Len);
        Set(lua, "f_vec", &NewVec);
    }

    private static void Set(KeraLua.Lua lua, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushcclosure(lua.Handle, fn, 0);
        lua.SetGlobal(name);
    }

    // f_add(o, a, b): the object is passed as in the bridge, but nothing resolves it.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr l)
    {
        lua_pushinteger(l, _target.Add((int)lua_tointegerx(l, 2, null), (int)lua_tointegerx(l, 3, null)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StaticAdd(IntPtr l)
    {
        lua_pushinteger(l, BenchTarget.StaticAdd((int)lua_tointegerx(l, 1, null), (int)lua_tointegerx(l, 2, null)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Value(IntPtr l)
    {
        lua_pushinteger(l, _target.Value);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Len(IntPtr l)
    {
        lua_pushnumber(l, _target.Len(*(BenchVec3*)lua_touserdata(l, 2)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewVec(IntPtr l)
    {
        var v = (BenchVec3*)lua_newuserdatauv(l, (nuint)sizeof(BenchVec3), 0);
        *v = new BenchVec3(1, 2, 3);
        return 1;
    }

    /// <summary>Calls the global Lua function <paramref name="name"/> (a, b) → integer n times.</summary>
    public static long CallLua(KeraLua.Lua lua, int reference, int n)
    {
        var l = lua.Handle;
        long sum = 0;
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(l, RegistryIndex, reference);
            lua_pushinteger(l, i);
            lua_pushinteger(l, 1);
            if (PCall(l, 2, 1, 0) != 0)
            {
                throw new InvalidOperationException("floor call failed");
            }
            sum += lua_tointegerx(l, -1, null);
            lua_settop(l, -2);
        }
        return sum;
    }
}
