namespace Felt.Lua.Binding;

/// <summary>Something Lua can call through the shared native dispatcher.</summary>
internal abstract class HostCallable
{
    public abstract string Name { get; }

    /// <summary>Runs the call on the Lua stack of <paramref name="l"/> and returns the number of results pushed.</summary>
    public abstract int Invoke(LuaEnv env, IntPtr l);

    /// <summary>Turns a failed argument conversion into the message scripts see.</summary>
    public virtual string Describe(LuaArgumentException e) =>
        $"bad argument #{e.Index} to '{Name}' ({e.Message})";
}
