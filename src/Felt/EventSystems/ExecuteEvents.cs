namespace Felt.EventSystems;

/// <summary>
/// Sends UI events to the handlers on scene objects. A handler is an enabled behaviour (or any
/// component) implementing the event's interface; an exception in one handler is logged.
/// </summary>
public static class ExecuteEvents
{
    private static readonly Stack<List<IEventSystemHandler>> Pool = new();

    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = static (h, d) => h.OnPointerEnter(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = static (h, d) => h.OnPointerExit(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = static (h, d) => h.OnPointerDown(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = static (h, d) => h.OnPointerUp(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = static (h, d) => h.OnPointerClick(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = static (h, d) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = static (h, d) => h.OnBeginDrag(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IDragHandler> dragHandler { get; } = static (h, d) => h.OnDrag(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IEndDragHandler> endDragHandler { get; } = static (h, d) => h.OnEndDrag(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IDropHandler> dropHandler { get; } = static (h, d) => h.OnDrop(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IScrollHandler> scrollHandler { get; } = static (h, d) => h.OnScroll(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = static (h, d) => h.OnUpdateSelected(d);

    public static EventFunction<ISelectHandler> selectHandler { get; } = static (h, d) => h.OnSelect(d);

    public static EventFunction<IDeselectHandler> deselectHandler { get; } = static (h, d) => h.OnDeselect(d);

    public static EventFunction<IMoveHandler> moveHandler { get; } = static (h, d) => h.OnMove(ValidateEventData<AxisEventData>(d));

    public static EventFunction<ISubmitHandler> submitHandler { get; } = static (h, d) => h.OnSubmit(d);

    public static EventFunction<ICancelHandler> cancelHandler { get; } = static (h, d) => h.OnCancel(d);

    public static T ValidateEventData<T>(BaseEventData data)
        where T : class => data as T ?? throw new ArgumentException($"Invalid type: {data?.GetType().Name ?? "null"} passed to an event expecting {typeof(T).Name}.");

    /// <summary>Sends the event to every handler on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed)
        {
            return false;
        }

        var handlers = Pool.Count > 0 ? Pool.Pop() : new List<IEventSystemHandler>(4);
        try
        {
            for (var i = 0; i < target.ComponentCount; i++)
            {
                var c = target.GetComponentAt(i);
                if (c is T && ShouldSendToComponent(c))
                {
                    handlers.Add((IEventSystemHandler)c);
                }
            }

            foreach (var h in handlers)
            {
                try
                {
                    functor((T)h, eventData);
                }
                catch (Exception ex)
                {
                    EngineLog.LogException(ex);
                }
            }

            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            Pool.Push(handlers);
        }
    }

    /// <summary>Sends the event to the first object, from <paramref name="root"/> upwards, that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> callbackFunction)
        where T : class, IEventSystemHandler
    {
        for (var t = root?.transform; t is not null; t = t.parent)
        {
            if (Execute(t.sceneObject, eventData, callbackFunction))
            {
                return t.sceneObject;
            }
        }

        return null;
    }

    /// <summary>The first object, from <paramref name="root"/> upwards, with an enabled handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root)
        where T : class, IEventSystemHandler
    {
        for (var t = root?.transform; t is not null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.sceneObject))
            {
                return t.sceneObject;
            }
        }

        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject? target)
        where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed)
        {
            return false;
        }

        for (var i = 0; i < target.ComponentCount; i++)
        {
            var c = target.GetComponentAt(i);
            if (c is T && ShouldSendToComponent(c))
            {
                return true;
            }
        }

        return false;
    }

    private static bool ShouldSendToComponent(Component c) => c is not Behaviour b || b.isActiveAndEnabled;
}
