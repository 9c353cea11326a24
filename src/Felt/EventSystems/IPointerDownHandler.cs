namespace Felt.EventSystems;

/// <summary>A button or finger was pressed over this object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
