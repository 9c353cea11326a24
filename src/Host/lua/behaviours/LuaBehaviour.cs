using Felt;
using Felt.Lua;

namespace Hexkit;

/// <summary>
/// Connects a scene object's life to a script table: the script named by <see cref="LuaPath"/>
/// returns a table whose optional functions receive the object's life-cycle and per-frame calls.
/// </summary>
public class LuaBehaviour : Behaviour
{
    /// <summary>Relative name of the script; empty leaves the behaviour inactive.</summary>
    public string LuaPath = "";

    /// <summary>The table the script returned; never copied with the object, each copy loads its own.</summary>
    [NonSerialized]
    public LuaTable? _cacheTable;

    [NonSerialized]
    private ScriptTable? _calls;

    /// <summary>The object's behaviour for <paramref name="luaPath"/>: the existing one, or a new one that has run its creation step.</summary>
    public static LuaBehaviour Create(SceneObject attach, string luaPath)
        => ScriptBehaviours.FindOrCreate<LuaBehaviour>(attach, luaPath, b => b.LuaPath, (b, path) =>
        {
            b.LuaPath = path;
            b.RunCreationStep();
        });

    public virtual void Init() => Reload();

    public void Reload()
    {
        _cacheTable = null;
        _cacheTable = ScriptBehaviours.Load(LuaPath);
    }

    /// <summary>Calls the table's function; null when the path is empty or the table has no such field.</summary>
    public object?[]? CallLuaFunction(string function, params object?[] args)
    {
        if (string.IsNullOrEmpty(LuaPath))
        {
            return null;
        }

        if (!LuaModule.CacheMode)
        {
            Reload();
        }

        return Calls.Call(function, args);
    }

    protected override void Awake() => RunCreationStep();

    protected override void Start() => Hook(ScriptHook.Start, false);

    protected override void Update() => Hook(ScriptHook.Update, false);

    protected override void LateUpdate() => Hook(ScriptHook.LateUpdate, false);

    protected override void OnEnable() => Hook(ScriptHook.OnEnable, true);

    protected override void OnDisable() => Hook(ScriptHook.OnDisable, true);

    protected override void OnDestroy() => Hook(ScriptHook.OnDestroy, true);

    private ScriptTable Calls => ScriptBehaviours.Calls(ref _calls, _cacheTable, LuaPath);

    private void RunCreationStep()
    {
        if (string.IsNullOrEmpty(LuaPath))
        {
            return;
        }

        Init();
        Calls.Hook(ScriptHook.Awake, this);
    }

    /// <summary>A hook call: Start and the per-frame ones without arguments, the others with (table, behaviour); the table is the one in use after any reload.</summary>
    private void Hook(ScriptHook hook, bool withSelf)
    {
        if (string.IsNullOrEmpty(LuaPath))
        {
            return;
        }

        if (!LuaModule.CacheMode)
        {
            Reload();
        }

        if (withSelf)
        {
            Calls.Hook(hook, this);
        }
        else
        {
            Calls.Hook(hook);
        }
    }
}
