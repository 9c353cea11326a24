namespace Felt.EventSystems;

/// <summary>The state of one pointer (mouse button or finger) as the event handlers see it.</summary>
public class PointerEventData : BaseEventData
{
    private SceneObject? _pointerPress;

    public PointerEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public enum FramePressState
    {
        Pressed = 0,
        Released = 1,
        PressedAndReleased = 2,
        NotChanged = 3,
    }

    /// <summary>The object the pointer is over (the deepest one that got an enter event).</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>The object that received the press (its down handler, or its click handler).</summary>
    public SceneObject? pointerPress
    {
        get => _pointerPress;
        set
        {
            if (ReferenceEquals(_pointerPress, value))
            {
                return;
            }

            lastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The press target before the current one; double clicks count against it.</summary>
    public SceneObject? lastPress { get; private set; }

    /// <summary>The object under the pointer at the press, whether or not it handles the press.</summary>
    public SceneObject? rawPointerPress { get; set; }

    public SceneObject? pointerDrag { get; set; }

    public SceneObject? pointerClick { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The objects that received an enter event and no exit yet.</summary>
    public List<SceneObject> hovered { get; } = new();

    public bool eligibleForClick { get; set; }

    public int pointerId { get; set; }

    public Vector2 position { get; set; }

    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    public float clickTime { get; set; }

    public int clickCount { get; set; }

    public Vector2 scrollDelta { get; set; }

    public bool useDragThreshold { get; set; } = true;

    public bool dragging { get; set; }

    public InputButton button { get; set; }

    public SceneObject? enterEventCamera => null;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position}, delta {delta}, press {pointerPress?.name ?? "-"}, drag {pointerDrag?.name ?? "-"}, dragging {dragging}";
}
