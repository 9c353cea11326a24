using Felt;
using Felt.EventSystems;

/// <summary>Relays the pointer's drag begin, drag and drag end as events, each with one listener set by the scripts.</summary>
public class ImageDrager : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public TouchEvent downEvent = new();
    public TouchEvent moveEvent = new();
    public TouchEvent upEvent = new();

    [NonSerialized]
    public Action<PointerEventData>? _downAction;

    [NonSerialized]
    public Action<PointerEventData>? _moveAction;

    [NonSerialized]
    public Action<PointerEventData>? _upAction;

    public void setOnBeginDragListener(Action<PointerEventData> call) => _downAction = Replace(downEvent, call);

    public void setOnDragListener(Action<PointerEventData> call) => _moveAction = Replace(moveEvent, call);

    public void setOnEndDragListener(Action<PointerEventData> call) => _upAction = Replace(upEvent, call);

    public void OnBeginDrag(PointerEventData eventData) => downEvent.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => moveEvent.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => upEvent.Invoke(eventData);

    private static Action<PointerEventData>? Replace(TouchEvent touchEvent, Action<PointerEventData>? call)
    {
        touchEvent.RemoveAllListeners();
        if (call is not null)
        {
            touchEvent.AddListener(call);
        }

        return call;
    }
}
