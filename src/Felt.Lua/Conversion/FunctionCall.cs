using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua.Conversion;

/// <summary>The steps of a host-to-Lua call, used by typed function calls and by delegates made from Lua functions.</summary>
internal static class FunctionCall
{
    /// <summary>Pushes the error handler and the function; returns the handler's index.</summary>
    public static int Begin(LuaFunction f)
    {
        LuaEnv env = f.Env;
        env.Enter();
        var l = env.State;
        lua_checkstack(l, 24);
        env.PushHandler();
        var handler = lua_gettop(l);
        env.PushReference(l, f);
        return handler;
    }

    public static void Call(LuaEnv env, int handler, int nargs, int nresults) => env.CallProtected(nargs, nresults, handler);

    public static void End(LuaEnv env, int handler)
    {
        if (!env.IsClosed)
        {
            lua_settop(env.State, handler - 1);
        }
    }
}
