using System.Collections;

namespace Felt.Lua;

/// <summary>A Lua table with MoveNext, Reset and Current, stepped by the host as an enumerator (a script-made task).</summary>
public sealed class LuaEnumeratorBridge(LuaTable table) : LuaInterfaceBridge(table), IEnumerator
{
    public object? Current => GetField("Current");

    public bool MoveNext() => Call<bool>("MoveNext");

    public void Reset() => Call("Reset");
}
