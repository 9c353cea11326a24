using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua.Binding;

/// <summary>Reading an event member gives a small table with Add and Remove bound to the object.</summary>
internal sealed class EventGetterCallable(string name, int addId, int removeId, bool isStatic) : HostCallable
{
    public override string Name { get; } = name;

    public override int Invoke(LuaEnv env, IntPtr l)
    {
        env.PushPrelude(l, "makeevent");
        if (isStatic)
        {
            lua_pushnil(l);
        }
        else
        {
            lua_pushvalue(l, 1);
        }
        env.PushCallable(l, addId);
        env.PushCallable(l, removeId);
        if (env.PCallInternal(l, 3, 1) != Ok)
        {
            Pop(l, 1);
            throw new InvalidOperationException("cannot make the event accessor of " + Name);
        }
        return 1;
    }
}
