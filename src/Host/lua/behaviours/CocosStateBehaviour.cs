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

    [NonSerialized]
    private ScriptTable? _calls;

    public virtual void Init()
    {
        _cacheTable = null;
        _cacheTable = ScriptBehaviours.Load(LuaPath);
    }

    public LuaTable? getLuaCocosStateBehaviour() => _cacheTable;

    public object?[]? CallLuaFunction(string function, params object?[] args)
    {
        if (string.IsNullOrEmpty(LuaPath))
        {
            return null;
        }

        return Calls.Call(function, args);
    }

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(LuaPath))
        {
            return;
        }

        Init();
        CallWithSelf(ScriptHook.Awake);
    }

    protected override void Start() => CallWithSelf(ScriptHook.Start);

    protected override void OnEnable() => CallWithSelf(ScriptHook.OnEnable);

    protected override void OnDisable() => CallWithSelf(ScriptHook.OnDisable);

    protected override void OnDestroy() => CallWithSelf(ScriptHook.OnDestroy);

    private ScriptTable Calls => ScriptBehaviours.Calls(ref _calls, _cacheTable, LuaPath);

    private void CallWithSelf(ScriptHook hook)
    {
        if (!string.IsNullOrEmpty(LuaPath))
        {
            Calls.Hook(hook, this);
        }
    }
}
