using Casino.Host;
using Felt;
using Felt.UI;

/// <summary>
/// Named messages from the host to the scripts: listeners of <see cref="UEvent"/> read the name
/// with <see cref="GetEventName"/> while the message is delivered.
/// </summary>
public class HostToLua : Behaviour
{
    public static SceneObject? m_pMainObject
    {
        get => Slot.MainObject;
        set => Slot.MainObject = value;
    }

    public static HostToLua? m_pContainer
    {
        get => Slot.Container;
        set => Slot.Container = value;
    }

    public UIEvent UEvent = new();

    public string eventName = "";

    /// <summary>Puts the run's single instance on the first scene's persistent object.</summary>
    public static HostToLua AddTo(SceneObject persistentObject)
    {
        ArgumentNullException.ThrowIfNull(persistentObject);
        return persistentObject.GetComponent<HostToLua>() ?? persistentObject.AddComponent<HostToLua>();
    }

    public static HostToLua? getInstance() => Slot.Find(static main => main.GetComponent<HostToLua>());

    /// <summary>Delivers synchronously: every listener has run when this returns.</summary>
    public void dispatchMessage(string name)
    {
        eventName = name;
        UEvent.Invoke();
    }

    public string GetEventName() => eventName;

    public void initData() => m_pMainObject = sceneObject;

    protected override void Start() => initData();

    private static InstanceSlot<HostToLua> Slot => HostRun.Current.Scripts.HostToLua;
}
