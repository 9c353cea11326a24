using Casino.Host;
using Felt;
using Felt.UI;

/// <summary>A per-frame event for the scripts, raised once every frame.</summary>
public class UpdateObject : Behaviour
{
    public static SceneObject? m_pMainObject
    {
        get => Slot.MainObject;
        set => Slot.MainObject = value;
    }

    public static UpdateObject? m_pContainer
    {
        get => Slot.Container;
        set => Slot.Container = value;
    }

    public UIEvent UpdateEvent = new();

    /// <summary>Puts the run's single instance on the first scene's persistent object.</summary>
    public static UpdateObject AddTo(SceneObject persistentObject)
    {
        ArgumentNullException.ThrowIfNull(persistentObject);
        return persistentObject.GetComponent<UpdateObject>() ?? persistentObject.AddComponent<UpdateObject>();
    }

    public static UpdateObject? getInstance() => Slot.Find(static main => main.GetComponent<UpdateObject>());

    public void initData() => m_pMainObject = sceneObject;

    protected override void Awake() => initData();

    protected override void Update() => UpdateEvent.Invoke();

    private static InstanceSlot<UpdateObject> Slot => HostRun.Current.Scripts.UpdateObject;
}
