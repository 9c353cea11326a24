namespace Felt.UI;

/// <summary>
/// Clips the children to this object's rectangle, for drawing (a scissor rectangle) and for
/// pointer hits. The graphic on the object itself is drawn only with <see cref="showMaskGraphic"/>.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public class Mask : UIBehaviour
{
    [SerializeField]
    private bool m_ShowMaskGraphic = true;

    public bool showMaskGraphic
    {
        get => m_ShowMaskGraphic;
        set => m_ShowMaskGraphic = value;
    }

    public RectTransform rectTransform => (RectTransform)transform;

    public Graphic? graphic => GetComponent<Graphic>();

    public virtual bool MaskEnabled() => IsActive();

    /// <summary>True when the screen point lies inside the mask's screen rectangle.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) =>
        !MaskEnabled() || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint);
}
