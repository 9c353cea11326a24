/*
 * Looks up the string key in slot 2 among the owner's public nested types and pushes the class
 * table of the one found.
 */
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua.Binding;

/// <summary>Class-table lookup of a public nested type by its name.</summary>
internal sealed class NestedTypeCallable(Type owner) : HostCallable
{
    public override string Name { get; } = owner.Name + ".<nested>";

    public override int Invoke(LuaEnv env, IntPtr l)
    {
        var name = lua_type(l, 2) == TString ? LuaEnv.ReadString(l, 2) : null;
        Type? nested = name == null ? null : owner.GetNestedType(name);
        // An unknown name or a key that is not a string gives no result, not an error.
        if (nested == null || !nested.IsNestedPublic)
        {
            return 0;
        }
        env.PushClassTable(l, nested);
        return 1;
    }
}
