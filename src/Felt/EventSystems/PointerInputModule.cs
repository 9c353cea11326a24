namespace Felt.EventSystems;

/// <summary>
/// The pointer half of input: per pointer it ray-casts, sends enter and exit, presses and
/// releases, clicks (only when released over the press target), and drags past the threshold.
/// Order of a drag: down, initialize-potential-drag, begin drag, drag..., up, click, end drag, drop.
/// </summary>
public abstract class PointerInputModule : BaseInputModule
{
    public const int kMouseLeftId = -1;
    public const int kMouseRightId = -2;
    public const int kMouseMiddleId = -3;
    public const int kFakeTouchesId = -4;

    /// <summary>Presses on the same target within this time count as a double (triple...) click.</summary>
    public const float ClickTimeWindow = 0.3f;

    private readonly Dictionary<int, PointerEventData> _pointerData = new();

    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (!_pointerData.TryGetValue(id, out var found) && create)
        {
            found = new PointerEventData(eventSystem) { pointerId = id };
            _pointerData.Add(id, found);
            data = found;
            return true;
        }

        data = found!;
        return false;
    }

    protected void RemovePointerData(PointerEventData data) => _pointerData.Remove(data.pointerId);

    public override bool IsPointerOverGameObject(int pointerId) =>
        _pointerData.TryGetValue(pointerId, out var d) && d.pointerEnter is not null;

    /// <summary>The last pointer data of a pointer, or null.</summary>
    public PointerEventData? GetLastPointerEventData(int id) => _pointerData.TryGetValue(id, out var d) ? d : null;

    public override void DeactivateModule()
    {
        foreach (var data in _pointerData.Values)
        {
            HandlePointerExitAndEnter(data, null);
        }

        _pointerData.Clear();
        eventSystem.SetSelectedGameObject(null, GetBaseEventData());
    }

    /// <summary>Updates one pointer from its screen position and ray-casts under it.</summary>
    protected PointerEventData UpdatePointer(int id, Vector2 position, Vector2 scroll, PointerEventData.InputButton button, bool resetDelta)
    {
        var created = GetPointerData(id, out var data, true);
        data.Reset();
        data.delta = created || resetDelta ? Vector2.zero : position - data.position;
        data.position = position;
        data.scrollDelta = scroll;
        data.button = button;
        eventSystem.RaycastAll(data, m_RaycastResultCache);
        data.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
        m_RaycastResultCache.Clear();
        return data;
    }

    /// <summary>A press and/or a release of one pointer this frame.</summary>
    protected void ProcessPress(PointerEventData pointerEvent, bool pressed, bool released)
    {
        var currentOverGo = pointerEvent.pointerCurrentRaycast.sceneObject;
        if (pressed)
        {
            pointerEvent.eligibleForClick = true;
            pointerEvent.delta = Vector2.zero;
            pointerEvent.dragging = false;
            pointerEvent.useDragThreshold = true;
            pointerEvent.pressPosition = pointerEvent.position;
            pointerEvent.pointerPressRaycast = pointerEvent.pointerCurrentRaycast;
            DeselectIfSelectionChanged(currentOverGo, pointerEvent);
            var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.pointerDownHandler);
            var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
            newPressed ??= newClick;
            var time = Time.unscaledTime;
            if (newPressed is not null && ReferenceEquals(newPressed, pointerEvent.lastPress))
            {
                var diff = time - pointerEvent.clickTime;
                pointerEvent.clickCount = diff < ClickTimeWindow ? pointerEvent.clickCount + 1 : 1;
            }
            else
            {
                pointerEvent.clickCount = 1;
            }

            pointerEvent.pointerPress = newPressed;
            pointerEvent.rawPointerPress = currentOverGo;
            pointerEvent.pointerClick = newClick;
            pointerEvent.clickTime = time;
            pointerEvent.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOverGo);
            if (pointerEvent.pointerDrag is not null)
            {
                ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.initializePotentialDrag);
            }
        }

        if (released)
        {
            ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
            if (pointerEvent.pointerClick is not null && ReferenceEquals(pointerEvent.pointerClick, clickHandler) && pointerEvent.eligibleForClick)
            {
                ExecuteEvents.Execute(pointerEvent.pointerClick, pointerEvent, ExecuteEvents.pointerClickHandler);
            }

            var wasDragging = pointerEvent.pointerDrag is not null && pointerEvent.dragging;
            pointerEvent.eligibleForClick = false;
            pointerEvent.pointerPress = null;
            pointerEvent.rawPointerPress = null;
            pointerEvent.pointerClick = null;
            if (wasDragging)
            {
                // What is under the pointer hears the drop before the dragged object hears the drag end.
                ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.dropHandler);
                ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.endDragHandler);
            }

            pointerEvent.dragging = false;
            pointerEvent.pointerDrag = null;
            if (!ReferenceEquals(currentOverGo, pointerEvent.pointerEnter))
            {
                HandlePointerExitAndEnter(pointerEvent, null);
                HandlePointerExitAndEnter(pointerEvent, currentOverGo);
            }
        }
    }

    protected virtual void ProcessMove(PointerEventData pointerEvent) =>
        HandlePointerExitAndEnter(pointerEvent, pointerEvent.pointerCurrentRaycast.sceneObject);

    protected virtual void ProcessDrag(PointerEventData pointerEvent)
    {
        if (!pointerEvent.IsPointerMoving() || pointerEvent.pointerDrag is null)
        {
            return;
        }

        if (!pointerEvent.dragging && ShouldStartDrag(pointerEvent.pressPosition, pointerEvent.position, eventSystem.pixelDragThreshold, pointerEvent.useDragThreshold))
        {
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.beginDragHandler);
            pointerEvent.dragging = true;
        }

        if (!pointerEvent.dragging)
        {
            return;
        }

        // A drag that starts on something else than the press target cancels the press: no click follows.
        if (!ReferenceEquals(pointerEvent.pointerPress, pointerEvent.pointerDrag))
        {
            ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
            pointerEvent.eligibleForClick = false;
            pointerEvent.pointerPress = null;
            pointerEvent.rawPointerPress = null;
        }

        ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.dragHandler);
    }

    protected static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).sqrMagnitude >= threshold * threshold;

    protected void DeselectIfSelectionChanged(SceneObject? currentOverGo, BaseEventData pointerEvent)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        if (!ReferenceEquals(selectHandler, eventSystem.currentSelectedGameObject))
        {
            eventSystem.SetSelectedGameObject(null, pointerEvent);
        }
    }

    protected void ClearPointers()
    {
        foreach (var data in _pointerData.Values)
        {
            HandlePointerExitAndEnter(data, null);
        }

        _pointerData.Clear();
    }
}
