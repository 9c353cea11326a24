using Felt.Lua.Conversion;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua;

/// <summary>
/// Base of hand-written bridges that implement a host interface with a Lua table: each interface
/// method calls the table's function of the same name with the table as its first argument.
/// </summary>
public abstract class LuaInterfaceBridge : IDisposable
{
    private readonly LuaTable _table;

    protected LuaInterfaceBridge(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        Env = table.Env;
        _table = table;
    }

    /// <summary>The environment the table lives in.</summary>
    public LuaEnv Env { get; }

    /// <summary>The registry reference of the wrapped table.</summary>
    public int Reference => _table.Reference;

    public LuaTable Table => _table;

    protected void Call(string name) => Invoke<object?, object?>(name, false, null, false);

    protected void Call<T>(string name, T arg) => Invoke<T, object?>(name, true, arg, false);

    protected TResult Call<TResult>(string name) => Invoke<object?, TResult>(name, false, null, true);

    protected TResult Call<T, TResult>(string name, T arg) => Invoke<T, TResult>(name, true, arg, true);

    /// <summary>Reads a field of the table (metamethods included) as a host value.</summary>
    protected object? GetField(string name)
    {
        Env.Enter();
        var l = Env.State;
        var top = lua_gettop(l);
        try
        {
            Env.PushHandler();
            Env.PushPrelude(l, "getfield");
            Env.PushReference(l, _table);
            LuaEnv.PushString(l, name);
            Env.CallProtected(2, 1, top + 1);
            return Env.ToObject(l, -1);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    private TResult Invoke<T, TResult>(string name, bool hasArg, T arg, bool wantResult)
    {
        Env.Enter();
        var l = Env.State;
        var top = lua_gettop(l);
        try
        {
            lua_checkstack(l, 8);
            Env.PushHandler();
            var handler = top + 1;
            Env.PushReference(l, _table);
            var t = handler + 1;
            int fn;
            if (lua_getmetatable(l, t) == 0)
            {
                // No metatable: reading the field cannot run Lua code, so it is done directly.
                LuaEnv.PushString(l, name);
                if (lua_rawget(l, t) != TFunction)
                {
                    throw new LuaException("no such function " + name);
                }
                fn = lua_gettop(l);
                lua_pushvalue(l, t);
            }
            else
            {
                Pop(l, 1);
                Env.PushPrelude(l, "bridgecall");
                fn = lua_gettop(l);
                lua_pushvalue(l, t);
                LuaEnv.PushString(l, name);
            }
            if (hasArg)
            {
                FastValue.Push(Env, l, arg);
            }
            Env.CallProtected(lua_gettop(l) - fn, wantResult ? 1 : 0, handler);
            return wantResult ? FastValue.Read<TResult>(Env, l, fn) : default!;
        }
        finally
        {
            if (!Env.IsClosed)
            {
                lua_settop(l, top);
            }
        }
    }

    public void Dispose()
    {
        _table.Dispose();
        GC.SuppressFinalize(this);
    }
}
