namespace Felt.EventSystems;

/// <summary>A press on this drag target happened; a drag may follow once the pointer moves past the threshold.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
