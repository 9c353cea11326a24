using KeraLua;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua;

/// <summary>
/// The Lua stack of one native call, for functions written in C#. Table access is raw, so nothing
/// here can raise a Lua error; report failures by throwing.
/// </summary>
public readonly unsafe struct LuaStack
{
    internal LuaStack(LuaEnv env, IntPtr state)
    {
        Env = env;
        State = state;
    }

    public LuaEnv Env { get; }

    internal IntPtr State { get; }

    public int Top => lua_gettop(State);

    public LuaType TypeAt(int idx) => (LuaType)lua_type(State, idx);

    public string TypeNameAt(int idx) => LuaEnv.TypeName(State, idx);

    public bool IsInteger(int idx) => lua_isinteger(State, idx) != 0;

    public long ToInteger(int idx) => lua_tointegerx(State, idx, null);

    public double ToNumber(int idx) => lua_tonumberx(State, idx, null);

    public bool ToBoolean(int idx) => lua_toboolean(State, idx) != 0;

    /// <summary>The string (or number as text) at <paramref name="idx"/>, or null.</summary>
    public string? ToText(int idx) => LuaEnv.ReadString(State, idx);

    /// <summary>The bytes of the string at <paramref name="idx"/>; valid while the value stays on the stack.</summary>
    public ReadOnlySpan<byte> ToBytes(int idx) =>
        lua_type(State, idx) == TString ? LuaEnv.ReadSpan(State, idx) : default;

    public long RawLength(int idx) => (long)lua_rawlen(State, idx);

    public int AbsIndex(int idx) => lua_absindex(State, idx);

    public void EnsureSpace(int n)
    {
        if (lua_checkstack(State, n) == 0)
        {
            throw new InvalidOperationException("Lua stack overflow");
        }
    }

    public void PushNil() => lua_pushnil(State);

    public void PushInteger(long v) => lua_pushinteger(State, v);

    public void PushNumber(double v) => lua_pushnumber(State, v);

    public void PushBoolean(bool v) => lua_pushboolean(State, v ? 1 : 0);

    public void PushText(string s) => LuaEnv.PushString(State, s);

    public void PushBytes(ReadOnlySpan<byte> bytes) => LuaEnv.PushBytes(State, bytes);

    public void PushCopy(int idx) => lua_pushvalue(State, idx);

    public void PushObject(object? value) => Env.PushObject(State, value);

    public object? ToObject(int idx) => Env.ToObject(State, idx);

    public void PushFunction(string name, LuaNativeFunction fn) => Env.PushNativeFunction(State, name, fn);

    public void Pop(int n) => lua_settop(State, -n - 1);

    public void SetTop(int idx) => lua_settop(State, idx);

    /// <summary>Moves the top value to <paramref name="idx"/>, shifting the others up.</summary>
    public void Insert(int idx) => lua_rotate(State, idx, 1);

    public void NewTable(int arrayCount = 0, int recordCount = 0) => lua_createtable(State, arrayCount, recordCount);

    /// <summary>t[k] = v with t at <paramref name="table"/>, k and v on top (both popped).</summary>
    public void RawSet(int table)
    {
        // lua_rawset raises a Lua error for these keys, which must never unwind through managed code.
        var kt = lua_type(State, -2);
        if (kt == TNil || (kt == TNumber && lua_isinteger(State, -2) == 0 && double.IsNaN(lua_tonumberx(State, -2, null))))
        {
            lua_settop(State, -3);
            throw new InvalidOperationException("table index is nil or NaN");
        }
        lua_rawset(State, table);
    }

    /// <summary>t[n] = v with v on top (popped).</summary>
    public void RawSetInteger(int table, long n) => lua_rawseti(State, table, n);

    /// <summary>Replaces the key on top by t[key]; returns its type.</summary>
    public LuaType RawGet(int table) => (LuaType)lua_rawget(State, table);

    public LuaType RawGetInteger(int table, long n) => (LuaType)lua_rawgeti(State, table, n);

    /// <summary>lua_next: pops a key, pushes the next key and value; false at the end.</summary>
    public bool Next(int table) => lua_next(State, table) != 0;

    /// <summary>Pushes the metatable of the value and returns true, or pushes nothing.</summary>
    public bool GetMetatable(int idx) => lua_getmetatable(State, idx) != 0;

    public void SetMetatable(int idx) => lua_setmetatable(State, idx);

    public bool RawEqual(int a, int b) => lua_rawequal(State, a, b) != 0;

    /// <summary>Pushes the value a host reference holds.</summary>
    public void PushReference(LuaReference r) => Env.PushReference(State, r);

    /// <summary>A registry reference to the top value (popped).</summary>
    public int Ref() => luaL_ref(State, RegistryIndex);

    public void PushRef(int reference) => lua_rawgeti(State, RegistryIndex, reference);
}
