namespace Felt.EventSystems;

/// <summary>The pointer moved during a drag of this object.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
