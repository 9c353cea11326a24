namespace Felt.Lua;

/// <summary>
/// A Lua value held from the host through a registry reference. Disposing releases it at once;
/// a collected one is queued and released on the env's thread at its next call or Tick.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _reference;

    private protected LuaReference(LuaEnv env, int reference)
    {
        Env = env;
        _reference = reference;
    }

    ~LuaReference()
    {
        var r = _reference;
        if (r > 0)
        {
            Env.QueueRelease(r);
        }
    }

    internal LuaEnv Env { get; }

    /// <summary>The registry reference (luaL_ref) of the value.</summary>
    public int Reference => _reference;

    internal int CheckedReference
    {
        get
        {
            ObjectDisposedException.ThrowIf(_reference <= 0, this);
            return _reference;
        }
    }

    public void Dispose()
    {
        var r = _reference;
        _reference = 0;
        if (r > 0)
        {
            Env.Unref(r);
        }
        GC.SuppressFinalize(this);
    }
}
