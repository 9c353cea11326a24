using Felt.EventSystems;
using Felt.UI;

/// <summary>An event carrying the pointer event data of a drag.</summary>
[Serializable]
public class TouchEvent : UIEvent<PointerEventData>
{
}
