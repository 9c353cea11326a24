namespace Hexkit;

/// <summary>The life-cycle functions the engine's hooks call on a behaviour's script table; the names are the scripts'.</summary>
internal enum ScriptHook
{
    Awake,
    Start,
    Update,
    LateUpdate,
    OnEnable,
    OnDisable,
    OnDestroy,
}
