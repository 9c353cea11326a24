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

    /// <summary>The object's behaviour for <paramref name="luaPath"/>: the existing one, or a new one that has run its creation step.</summary>
    public static LuaBehaviour Create(SceneObject attach, string luaPath)
        => LuaTableCalls.FindOrCreate<LuaBehaviour>(attach, luaPath, b => b.LuaPath, (b, path) =>
        {
            b.LuaPath = path;
            b.RunCreationStep();
        });

    public virtual void Init() => Reload();

    public void Reload()
    {
        _cacheTable = null;
        _cacheTable = LuaTableCalls.Load(LuaPath);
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

        return CallLoaded(function, args);
    }

    protected override void Awake() => RunCreationStep();

    protected override void Start() => CallLuaFunction("Start");

    protected override void Update() => CallLuaFunction("Update");

    protected override void LateUpdate() => CallLuaFunction("LateUpdate");

    protected override void OnEnable() => CallWithSelf("OnEnable");

    protected override void OnDisable() => CallWithSelf("OnDisable");

    protected override void OnDestroy() => CallWithSelf("OnDestroy");

    private void RunCreationStep()
    {
        if (string.IsNullOrEmpty(LuaPath))
        {
            return;
        }

        Init();
        CallLoaded("Awake", [_cacheTable, this]);
    }

    /// <summary>A life-cycle call with (table, behaviour); the table is the one in use after any reload.</summary>
    private void CallWithSelf(string function)
    {
        if (string.IsNullOrEmpty(LuaPath))
        {
            return;
        }

        if (!LuaModule.CacheMode)
        {
            Reload();
        }

        CallLoaded(function, [_cacheTable, this]);
    }

    private object?[]? CallLoaded(string function, object?[] args)
    {
        var table = _cacheTable ?? throw LuaTableCalls.NoTable(LuaPath);
        return LuaTableCalls.Call(table, LuaPath, function, args);
    }
}
