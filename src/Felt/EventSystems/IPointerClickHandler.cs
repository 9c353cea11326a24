namespace Felt.EventSystems;

/// <summary>Pressed and released over this same object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
