namespace Felt.EventSystems;

/// <summary>The submit key was pressed while this object was selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
