namespace Felt.Lua.Binding;

/// <summary>__tostring of every host value: the object's own ToString().</summary>
internal sealed class ToStringCallable : HostCallable
{
    public static readonly int Id = CallableRegistry.Add(new ToStringCallable());

    public override string Name => "tostring";

    public override int Invoke(LuaEnv env, IntPtr l)
    {
        LuaEnv.PushString(l, env.UserdataObject(l, 1)?.ToString() ?? "");
        return 1;
    }
}
