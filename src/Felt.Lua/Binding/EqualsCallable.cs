/*
 * Compares the host values in slots 1 and 2 with the static object.Equals, which copes with nulls,
 * and pushes one boolean.
 */
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua.Binding;

/// <summary>__eq of struct values without an equality operator.</summary>
internal sealed class EqualsCallable : HostCallable
{
    public static readonly int Id = CallableRegistry.Add(new EqualsCallable());

    public override string Name => "==";

    public override int Invoke(LuaEnv env, IntPtr l)
    {
        lua_pushboolean(l, Equals(env.UserdataObject(l, 1), env.UserdataObject(l, 2)) ? 1 : 0);
        return 1;
    }
}
