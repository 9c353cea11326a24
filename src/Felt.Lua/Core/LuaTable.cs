using Felt.Lua.Conversion;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua;

/// <summary>
/// A Lua table held from the host. Reads and writes are raw (no metamethods run), so host access
/// can never raise a Lua error outside a protected call.
/// </summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference)
    {
    }

    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public object? this[long key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    /// <summary>The raw length (border) of the table's sequence part.</summary>
    public long Length
    {
        get
        {
            var l = Begin();
            var n = (long)lua_rawlen(l, -1);
            Pop(l, 1);
            return n;
        }
    }

    public T Get<T>(string key)
    {
        var l = Begin();
        LuaEnv.PushString(l, key);
        return Finish<T>(l, lua_rawget(l, -2));
    }

    public T Get<T>(long key)
    {
        var l = Begin();
        return Finish<T>(l, lua_rawgeti(l, -1, key));
    }

    public void Set(string key, object? value)
    {
        var l = Begin();
        LuaEnv.PushString(l, key);
        Env.PushObject(l, value);
        lua_rawset(l, -3);
        Pop(l, 1);
    }

    public void Set(long key, object? value)
    {
        var l = Begin();
        Env.PushObject(l, value);
        lua_rawseti(l, -2, key);
        Pop(l, 1);
    }

    /// <summary>Every key, as host values, in traversal order.</summary>
    public List<object> Keys()
    {
        var l = Begin();
        var keys = new List<object>();
        lua_pushnil(l);
        while (lua_next(l, -2) != 0)
        {
            Pop(l, 1);
            keys.Add(Env.ToObject(l, -1)!);
        }
        Pop(l, 1);
        return keys;
    }

    private IntPtr Begin()
    {
        Env.Enter();
        var l = Env.State;
        Env.PushReference(l, this);
        return l;
    }

    private T Finish<T>(IntPtr l, int type)
    {
        _ = type;
        try
        {
            return Converter<T>.Read(Env, l, -1);
        }
        catch (Binding.LuaArgumentException e)
        {
            throw new InvalidCastException($"table value cannot be read as {typeof(T).Name}: {e.Message}");
        }
        finally
        {
            Pop(l, 2);
        }
    }
}
