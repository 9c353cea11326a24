using Felt;
using Felt.Lua;

namespace Hexkit;

/// <summary>
/// A script table with a fixed default script, the built-in state component; its table is
/// loaded once at creation and kept, whatever the import cache setting.
/// </summary>
public class CocosStateBehaviour : Behaviour
{
    public string LuaPath = "Common/Components/CocosStateBehaviour";

    [NonSerialized]
    public LuaTable? _cacheTable;

    public virtual void Init()
    {
        _cacheTable = null;
        _cacheTable = LuaTableCalls.Load(LuaPath);
    }

    public LuaTable? getLuaCocosStateBehaviour() => _cacheTable;

    public object?[]? CallLuaFunction(string function, params object?[] args)
    {
        if (string.IsNullOrEmpty(LuaPath))
        {
            return null;
        }

        return LuaTableCalls.Call(_cacheTable ?? throw LuaTableCalls.NoTable(LuaPath), LuaPath, function, args);
    }

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(LuaPath))
        {
            return;
        }

        Init();
        CallWithSelf("Awake");
    }

    protected override void Start() => CallWithSelf("Start");

    protected override void OnEnable() => CallWithSelf("OnEnable");

    protected override void OnDisable() => CallWithSelf("OnDisable");

    protected override void OnDestroy() => CallWithSelf("OnDestroy");

    private void CallWithSelf(string function) => CallLuaFunction(function, _cacheTable, this);
}
