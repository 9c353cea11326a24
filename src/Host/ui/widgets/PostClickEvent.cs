using Felt;
using Felt.EventSystems;

/// <summary>
/// Passes pointer down, up and click on to every other object under the pointer, each on that
/// object only. Forwarding never reaches back into a pass-through: not this object, and not
/// another pass-through while one is forwarding, so two of them stacked cannot call each other forever.
/// </summary>
public class PostClickEvent : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private static bool _forwarding;

    public void OnPointerDown(PointerEventData eventData) => PassOn(eventData, static (target, data) => ExecuteEvents.Execute(target, data, ExecuteEvents.pointerDownHandler));

    public void OnPointerUp(PointerEventData eventData) => PassOn(eventData, static (target, data) => ExecuteEvents.Execute(target, data, ExecuteEvents.pointerUpHandler));

    public void OnPointerClick(PointerEventData eventData) => PassOn(eventData, static (target, data) =>
    {
        ExecuteEvents.Execute(target, data, ExecuteEvents.submitHandler);
        ExecuteEvents.Execute(target, data, ExecuteEvents.pointerClickHandler);
    });

    private void PassOn(PointerEventData eventData, Action<SceneObject, PointerEventData> send)
    {
        if (_forwarding || EventSystem.current is not { } system)
        {
            return;
        }

        var hits = new List<RaycastResult>();
        system.RaycastAll(eventData, hits);
        var current = eventData.pointerCurrentRaycast.sceneObject;
        _forwarding = true;
        try
        {
            foreach (var hit in hits)
            {
                if (hit.sceneObject is { } target && target != current && target != sceneObject)
                {
                    send(target, eventData);
                }
            }
        }
        finally
        {
            _forwarding = false;
        }
    }
}
