using Felt;
using Felt.Lua;

namespace Hexkit;

/// <summary>
/// A script table for a piece of UI: like <see cref="LuaBehaviour"/>, with named objects bound
/// into the table, and without per-frame calls.
/// </summary>
public class LuaUIViewBehaviour : Behaviour
{
    public string LuaPath = "";

    [NonSerialized]
    public LuaTable? _cacheTable;

    /// <summary>Set at authoring time; the host does not read it.</summary>
    public bool FillByObjectName = true;

    public List<OutletInfo> OutletInfos = new();

    [NonSerialized]
    private ScriptTable? _calls;

    public static LuaUIViewBehaviour Create(SceneObject attach, string luaPath)
        => ScriptBehaviours.FindOrCreate<LuaUIViewBehaviour>(attach, luaPath, b => b.LuaPath, (b, path) =>
        {
            b.LuaPath = path;
            b.RunCreationStep();
        });

    public virtual void Init() => Reload();

    public void Reload()
    {
        _cacheTable = null;
        var table = ScriptBehaviours.Load(LuaPath);
        UIOutletBinder.Apply(table, OutletInfos);
        _cacheTable = table;
    }

    public LuaTable? GetLuaTable() => _cacheTable;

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

    protected override void Start() => CallWithSelf(ScriptHook.Start);

    protected override void OnEnable() => CallWithSelf(ScriptHook.OnEnable);

    protected override void OnDisable() => CallWithSelf(ScriptHook.OnDisable);

    protected override void OnDestroy() => CallWithSelf(ScriptHook.OnDestroy);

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

    private void CallWithSelf(ScriptHook hook)
    {
        if (string.IsNullOrEmpty(LuaPath))
        {
            return;
        }

        if (!LuaModule.CacheMode)
        {
            Reload();
        }

        Calls.Hook(hook, this);
    }
}
