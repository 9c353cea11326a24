using Felt;
using Felt.UI;

/// <summary>A per-frame event for the scripts, raised once every frame.</summary>
public class UpdateObject : Behaviour
{
    public static SceneObject? m_pMainObject;

    public static UpdateObject? m_pContainer;

    public UIEvent UpdateEvent = new();

    /// <summary>Puts the run's single instance on the first scene's persistent object.</summary>
    public static UpdateObject AddTo(SceneObject persistentObject)
    {
        ArgumentNullException.ThrowIfNull(persistentObject);
        return persistentObject.GetComponent<UpdateObject>() ?? persistentObject.AddComponent<UpdateObject>();
    }

    public static UpdateObject? getInstance()
    {
        if (m_pContainer is null || m_pContainer.IsDestroyed)
        {
            m_pContainer = m_pMainObject is { IsDestroyed: false } main ? main.GetComponent<UpdateObject>() : null;
        }

        return m_pContainer;
    }

    public void initData() => m_pMainObject = sceneObject;

    internal static void ResetStatics()
    {
        m_pMainObject = null;
        m_pContainer = null;
    }

    protected override void Awake() => initData();

    protected override void Update() => UpdateEvent.Invoke();
}
