namespace Felt.EventSystems;

/// <summary>The pointer moved onto this object or one of its children.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
