namespace Felt.UI;

/// <summary>Clips the children to this object's rectangle, shrunk by <see cref="padding"/>; it needs no graphic.</summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public class RectMask2D : UIBehaviour
{
    [SerializeField]
    private Vector4 m_Padding;

    /// <summary>Insets in canvas units: x left, y bottom, z right, w top.</summary>
    public Vector4 padding
    {
        get => m_Padding;
        set => m_Padding = value;
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The clipping rectangle in the object's local space.</summary>
    public Rect canvasRect
    {
        get
        {
            var r = rectTransform.rect;
            return Rect.MinMaxRect(r.xMin + m_Padding.x, r.yMin + m_Padding.y, r.xMax - m_Padding.z, r.yMax - m_Padding.w);
        }
    }

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (!IsActive())
        {
            return true;
        }

        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, out var local) && canvasRect.Contains(local);
    }

    /// <summary>The clipping rectangle on the screen.</summary>
    internal Rect ScreenRect()
    {
        var r = canvasRect;
        var m = rectTransform.localToWorldMatrix;
        var a = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0));
        var b = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax, 0));
        var c = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax, 0));
        var d = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin, 0));
        return Rect.MinMaxRect(
            MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)),
            MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)),
            MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x)),
            MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y)));
    }
}
