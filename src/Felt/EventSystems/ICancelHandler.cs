namespace Felt.EventSystems;

/// <summary>The cancel key was pressed while this object was selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
