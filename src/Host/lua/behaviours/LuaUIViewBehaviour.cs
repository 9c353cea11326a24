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

    public static LuaUIViewBehaviour Create(SceneObject attach, string luaPath)
        => LuaTableCalls.FindOrCreate<LuaUIViewBehaviour>(attach, luaPath, b => b.LuaPath, (b, path) =>
        {
            b.LuaPath = path;
            b.RunCreationStep();
        });

    public virtual void Init() => Reload();

    public void Reload()
    {
        _cacheTable = null;
        var table = LuaTableCalls.Load(LuaPath);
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

        return LuaTableCalls.Call(_cacheTable ?? throw LuaTableCalls.NoTable(LuaPath), LuaPath, function, args);
    }

    protected override void Awake() => RunCreationStep();

    protected override void Start() => CallWithSelf("Start");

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
        LuaTableCalls.Call(_cacheTable ?? throw LuaTableCalls.NoTable(LuaPath), LuaPath, "Awake", [_cacheTable, this]);
    }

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

        LuaTableCalls.Call(_cacheTable ?? throw LuaTableCalls.NoTable(LuaPath), LuaPath, function, [_cacheTable, this]);
    }
}
