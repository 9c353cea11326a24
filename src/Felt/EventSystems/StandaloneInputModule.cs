namespace Felt.EventSystems;

/// <summary>
/// The input module for mouse, touch and keyboard: pointer events for each mouse button and
/// finger, scroll events, and submit, cancel and move events to the selected object.
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    private static readonly PointerEventData.InputButton[] Buttons =
        [PointerEventData.InputButton.Left, PointerEventData.InputButton.Right, PointerEventData.InputButton.Middle];

    private bool _touchMode;

    [SerializeField]
    private bool m_ForceModuleActive;

    [SerializeField]
    private KeyCode m_SubmitKey = KeyCode.Return;

    [SerializeField]
    private KeyCode m_CancelKey = KeyCode.Escape;

    /// <summary>Keeps the module active even when the window reports no focus.</summary>
    public bool forceModuleActive
    {
        get => m_ForceModuleActive;
        set => m_ForceModuleActive = value;
    }

    public KeyCode submitKey
    {
        get => m_SubmitKey;
        set => m_SubmitKey = value;
    }

    public KeyCode cancelKey
    {
        get => m_CancelKey;
        set => m_CancelKey = value;
    }

    public override bool ShouldActivateModule() => base.ShouldActivateModule();

    public override void ActivateModule()
    {
        var es = eventSystem;
        var toSelect = es.currentSelectedGameObject ?? es.firstSelectedGameObject;
        es.SetSelectedGameObject(toSelect, GetBaseEventData());
    }

    public override void Process()
    {
        if (!eventSystem.isFocused && !m_ForceModuleActive)
        {
            return;
        }

        var usedEvent = SendUpdateEventToSelectedObject();
        if (Input.touchCount > 0)
        {
            if (!_touchMode)
            {
                ClearPointers();
                _touchMode = true;
            }

            ProcessTouchEvents();
        }
        else if (Input.mousePresent)
        {
            if (_touchMode)
            {
                ClearPointers();
                _touchMode = false;
            }

            ProcessMouseEvent();
        }

        if (eventSystem.sendNavigationEvents)
        {
            if (!usedEvent)
            {
                usedEvent |= SendMoveEvent();
            }

            if (!usedEvent)
            {
                SendSubmitEventToSelectedObject();
            }
        }
    }

    private void ProcessMouseEvent()
    {
        var position = new Vector2(Input.mousePosition.x, Input.mousePosition.y);
        var left = UpdatePointer(kMouseLeftId, position, Input.mouseScrollDelta, PointerEventData.InputButton.Left, false);
        ProcessPress(left, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0));
        ProcessMove(left);
        ProcessDrag(left);
        for (var b = 1; b < 3; b++)
        {
            var id = b == 1 ? kMouseRightId : kMouseMiddleId;
            var data = CopyPointer(left, id, Buttons[b]);
            ProcessPress(data, Input.GetMouseButtonDown(b), Input.GetMouseButtonUp(b));
            ProcessDrag(data);
        }

        if (left.scrollDelta.sqrMagnitude > 0f)
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.pointerCurrentRaycast.sceneObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, left, ExecuteEvents.scrollHandler);
        }
    }

    private PointerEventData CopyPointer(PointerEventData from, int id, PointerEventData.InputButton button)
    {
        GetPointerData(id, out var to, true);
        to.Reset();
        to.position = from.position;
        to.delta = from.delta;
        to.scrollDelta = from.scrollDelta;
        to.pointerCurrentRaycast = from.pointerCurrentRaycast;
        to.pointerEnter = from.pointerEnter;
        to.button = button;
        return to;
    }

    private void ProcessTouchEvents()
    {
        for (var i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            var pressed = touch.phase == TouchPhase.Began;
            var released = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            var data = UpdatePointer(touch.fingerId, touch.position, Vector2.zero, PointerEventData.InputButton.Left, pressed);
            if (pressed)
            {
                // A finger arrives where it touches: it enters before it presses.
                HandlePointerExitAndEnter(data, data.pointerCurrentRaycast.sceneObject);
            }

            ProcessPress(data, pressed, released);
            if (!released)
            {
                ProcessMove(data);
                ProcessDrag(data);
            }
            else
            {
                HandlePointerExitAndEnter(data, null);
                RemovePointerData(data);
            }
        }
    }

    private bool SendUpdateEventToSelectedObject()
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (selected is null)
        {
            return false;
        }

        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    private bool SendSubmitEventToSelectedObject()
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (selected is null)
        {
            return false;
        }

        var data = GetBaseEventData();
        if (Input.GetKeyDown(m_SubmitKey) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            ExecuteEvents.Execute(selected, data, ExecuteEvents.submitHandler);
        }

        if (Input.GetKeyDown(m_CancelKey))
        {
            ExecuteEvents.Execute(selected, data, ExecuteEvents.cancelHandler);
        }

        return data.used;
    }

    private bool SendMoveEvent()
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (selected is null)
        {
            return false;
        }

        float x = 0, y = 0;
        if (Input.GetKeyDown(KeyCode.LeftArrow))
        {
            x = -1;
        }
        else if (Input.GetKeyDown(KeyCode.RightArrow))
        {
            x = 1;
        }
        else if (Input.GetKeyDown(KeyCode.UpArrow))
        {
            y = 1;
        }
        else if (Input.GetKeyDown(KeyCode.DownArrow))
        {
            y = -1;
        }
        else
        {
            return false;
        }

        var axis = GetAxisEventData(x, y, 0.6f);
        ExecuteEvents.Execute(selected, axis, ExecuteEvents.moveHandler);
        return axis.used;
    }
}
