namespace Felt.Lua.Binding;

/// <summary>__index of a namespace table: the class table of a registered type, made the first time a script names it.</summary>
internal sealed class PendingClassCallable : HostCallable
{
    public static readonly int Id = CallableRegistry.Add(new PendingClassCallable());

    public override string Name => "CS.<pending>";

    public override int Invoke(LuaEnv env, IntPtr l) => env.ResolvePendingClass(l, 1, 2) ? 1 : 0;
}
