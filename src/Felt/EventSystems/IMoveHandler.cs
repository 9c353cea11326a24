namespace Felt.EventSystems;

/// <summary>A navigation key was pressed while this object was selected.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
