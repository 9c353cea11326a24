namespace Felt.EventSystems;

/// <summary>What every UI event carries: the event system and whether a handler used it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem)
    {
        this.eventSystem = eventSystem;
    }

    public EventSystem eventSystem { get; }

    public BaseInputModule? currentInputModule => eventSystem.currentInputModule;

    public bool used { get; private set; }

    /// <summary>The event system's selected object; setting it selects another.</summary>
    public SceneObject? selectedObject
    {
        get => eventSystem.currentSelectedGameObject;
        set => eventSystem.SetSelectedGameObject(value, this);
    }

    public void Use() => used = true;

    public virtual void Reset() => used = false;
}
