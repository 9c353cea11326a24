using Felt.UI;

namespace Felt.EventSystems;

/// <summary>Finds what lies under a pointer; the event system asks every enabled ray-caster.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    internal static readonly List<BaseRaycaster> Active = new();

    public virtual int sortOrderPriority => int.MinValue;

    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>Adds what lies under the pointer to <paramref name="resultAppendList"/>, in any order.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    protected internal override void OnEnable()
    {
        if (!Active.Contains(this))
        {
            Active.Add(this);
        }
    }

    protected internal override void OnDisable() => Active.Remove(this);

    public override string ToString() => $"{name} ({GetType().Name})";
}
