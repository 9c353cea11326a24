using Hexcore;
using Hexkit;

namespace Casino.Host;

/// <summary>
/// What the Lua side keeps for a run: the Lua module with its environment, the cookie store, the
/// framework behaviours' events, and the single-instance behaviours the scripts listen to.
/// </summary>
internal sealed class ScriptState : IDisposable
{
    public LuaModule? Module { get; set; }

    public bool CacheMode { get; set; } = true;

    /// <summary>The Lua functions through which the host calls script tables, made with the environment's first table call.</summary>
    public ScriptCalls? TableCalls { get; set; }

    public Dictionary<string, object?> CookieStore { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Func<object?>> CookieGetters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Action<object?>> CookieSetters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, List<Action<string, object?>>> CookieListeners { get; } = new(StringComparer.Ordinal);

    public Action<HxBehaviour>? StaticDestroyEvent { get; set; }

    public Action? ApplicationQuitEvent { get; set; }

    public bool IsApplicationQuited { get; set; }

    public HxAsyncRunner? AsyncRunner { get; set; }

    public InstanceSlot<HostToLua> HostToLua { get; } = new();

    public InstanceSlot<UpdateObject> UpdateObject { get; } = new();

    /// <summary>Closes the environment: nothing of the scripts outlives the run.</summary>
    public void Dispose()
    {
        Module?.ENV.Dispose();
        Module = null;
        TableCalls = null;
    }
}
