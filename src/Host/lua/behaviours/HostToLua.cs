using Felt;
using Felt.UI;

/// <summary>
/// Named messages from the host to the scripts: listeners of <see cref="UEvent"/> read the name
/// with <see cref="GetEventName"/> while the message is delivered.
/// </summary>
public class HostToLua : Behaviour
{
    public static SceneObject? m_pMainObject;

    public static HostToLua? m_pContainer;

    public UIEvent UEvent = new();

    public string eventName = "";

    /// <summary>Puts the run's single instance on the first scene's persistent object.</summary>
    public static HostToLua AddTo(SceneObject persistentObject)
    {
        ArgumentNullException.ThrowIfNull(persistentObject);
        return persistentObject.GetComponent<HostToLua>() ?? persistentObject.AddComponent<HostToLua>();
    }

    public static HostToLua? getInstance()
    {
        if (m_pContainer is null || m_pContainer.IsDestroyed)
        {
            m_pContainer = m_pMainObject is { IsDestroyed: false } main ? main.GetComponent<HostToLua>() : null;
        }

        return m_pContainer;
    }

    /// <summary>Delivers synchronously: every listener has run when this returns.</summary>
    public void dispatchMessage(string name)
    {
        eventName = name;
        UEvent.Invoke();
    }

    public string GetEventName() => eventName;

    public void initData() => m_pMainObject = sceneObject;

    internal static void ResetStatics()
    {
        m_pMainObject = null;
        m_pContainer = null;
    }

    protected override void Start() => initData();
}
