namespace Felt.UI;

/// <summary>
/// A transform with a rectangle placed relative to its parent's rectangle by anchors, a pivot,
/// an anchored position and a size delta. The local position follows from these: the anchored
/// position is the pivot's offset from the anchor reference point in the parent's rectangle.
/// Setting the local position directly moves the anchored position with it.
/// </summary>
public sealed class RectTransform : Transform
{
    // Positions that the rect transform writes itself must not be read back as changes from outside.
    private static int _applying;

    [SerializeField]
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 m_AnchoredPosition;

    [SerializeField]
    private Vector2 m_SizeDelta = new(100f, 100f);

    [SerializeField]
    private Vector2 m_Pivot = new(0.5f, 0.5f);

    private Rect _rect = new(-50f, -50f, 100f, 100f);
    private Vector3 _knownLocal;
    private Transform? _knownParent;

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public Rect rect => _rect;

    public Vector2 anchorMin
    {
        get => m_AnchorMin;
        set => Set(ref m_AnchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => m_AnchorMax;
        set => Set(ref m_AnchorMax, value);
    }

    public Vector2 anchoredPosition
    {
        get => m_AnchoredPosition;
        set => Set(ref m_AnchoredPosition, value);
    }

    public Vector3 anchoredPosition3D
    {
        get => new(m_AnchoredPosition.x, m_AnchoredPosition.y, localPosition.z);
        set
        {
            m_AnchoredPosition = new Vector2(value.x, value.y);
            var lp = localPosition;
            Apply(new Vector3(lp.x, lp.y, value.z));
            UpdateRect();
        }
    }

    public Vector2 sizeDelta
    {
        get => m_SizeDelta;
        set => Set(ref m_SizeDelta, value);
    }

    public Vector2 pivot
    {
        get => m_Pivot;
        set => Set(ref m_Pivot, value);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => m_AnchoredPosition - Vector2.Scale(m_SizeDelta, m_Pivot);
        set
        {
            var offset = value - offsetMin;
            m_SizeDelta -= offset;
            m_AnchoredPosition += Vector2.Scale(offset, Vector2.one - m_Pivot);
            UpdateRect();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => m_AnchoredPosition + Vector2.Scale(m_SizeDelta, Vector2.one - m_Pivot);
        set
        {
            var offset = value - offsetMax;
            m_SizeDelta += offset;
            m_AnchoredPosition += Vector2.Scale(offset, m_Pivot);
            UpdateRect();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var sd = m_SizeDelta;
        sd[i] = size - (ParentSize()[i] * (m_AnchorMax[i] - m_AnchorMin[i]));
        sizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent, <paramref name="inset"/> pixels in, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        m_AnchorMin[axis] = anchor;
        m_AnchorMax[axis] = anchor;
        m_SizeDelta[axis] = size;
        m_AnchoredPosition[axis] = end ? -inset - (size * (1f - m_Pivot[axis])) : inset + (size * m_Pivot[axis]);
        UpdateRect();
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        if (fourCornersArray is null || fourCornersArray.Length < 4)
        {
            throw new ArgumentException("Corners need an array of at least four elements.", nameof(fourCornersArray));
        }

        var r = _rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Corners in world space (screen pixels under an overlay canvas), in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        GetLocalCorners(fourCornersArray);
        var m = localToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            fourCornersArray[i] = m.MultiplyPoint3x4(fourCornersArray[i]);
        }
    }

    /// <summary>The axis-aligned screen bounds of the rectangle (world space is screen space under overlay canvases).</summary>
    internal Rect WorldBounds()
    {
        var m = localToWorldMatrix;
        var r = _rect;
        var a = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0));
        var b = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax, 0));
        var c = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax, 0));
        var d = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin, 0));
        var minX = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x));
        var maxX = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        var minY = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y));
        var maxY = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    /// <summary>Forces the rectangle and local position to be recomputed from the current values.</summary>
    public void ForceUpdateRectTransforms() => UpdateRect(force: true);

    protected internal override void OnParentChanged()
    {
        _knownParent = parent;
        if (localPosition != _knownLocal)
        {
            // The world position was kept: the anchored position moves so that the rectangle stays put.
            AdoptLocalPosition();
        }

        UpdateRect(force: true);
    }

    protected internal override void OnTransformChanged()
    {
        if (_applying > 0 || !ReferenceEquals(parent, _knownParent))
        {
            return;
        }

        if (localPosition != _knownLocal)
        {
            AdoptLocalPosition();
        }
    }

    protected internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        _knownParent = parent;
        AdoptLocalPosition();
        UpdateRect(force: true);
    }

    public override void OnAfterDeserialize()
    {
        // The saved anchored position is the truth; the saved local position follows from it.
        _applying++;
        try
        {
            base.OnAfterDeserialize();
        }
        finally
        {
            _applying--;
        }

        _knownParent = parent;
        UpdateRect(force: true);
    }

    private void AdoptLocalPosition()
    {
        var lp = localPosition;
        m_AnchoredPosition = new Vector2(lp.x, lp.y) - AnchorReference();
        _knownLocal = lp;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field.x == value.x && field.y == value.y)
        {
            return;
        }

        field = value;
        UpdateRect();
    }

    private Rect ParentRect() => parent is RectTransform p ? p._rect : default;

    private Vector2 ParentSize() => parent is RectTransform p ? p._rect.size : Vector2.zero;

    private Vector2 AnchorReference()
    {
        var pr = ParentRect();
        return new Vector2(
            pr.x + (pr.width * Mathf.LerpUnclamped(m_AnchorMin.x, m_AnchorMax.x, m_Pivot.x)),
            pr.y + (pr.height * Mathf.LerpUnclamped(m_AnchorMin.y, m_AnchorMax.y, m_Pivot.y)));
    }

    private void UpdateRect(bool force = false)
    {
        if (!IsAttached)
        {
            return;
        }

        var pr = ParentRect();
        var w = (pr.width * (m_AnchorMax.x - m_AnchorMin.x)) + m_SizeDelta.x;
        var h = (pr.height * (m_AnchorMax.y - m_AnchorMin.y)) + m_SizeDelta.y;
        var newRect = new Rect(-m_Pivot.x * w, -m_Pivot.y * h, w, h);
        var anchor = AnchorReference();
        var lp = localPosition;
        var target = new Vector3(anchor.x + m_AnchoredPosition.x, anchor.y + m_AnchoredPosition.y, lp.z);
        if (target.x != lp.x || target.y != lp.y)
        {
            Apply(target);
        }

        _knownLocal = target;
        var sizeChanged = newRect.width != _rect.width || newRect.height != _rect.height;
        if (!sizeChanged && !force && newRect == _rect)
        {
            return;
        }

        _rect = newRect;
        foreach (var child in ChildrenView)
        {
            if (child is RectTransform rt)
            {
                rt.UpdateRect();
            }
        }

        if (sizeChanged || force)
        {
            NotifyDimensionsChanged();
        }
    }

    private void Apply(Vector3 local)
    {
        _applying++;
        try
        {
            localPosition = local;
        }
        finally
        {
            _applying--;
        }

        _knownLocal = local;
    }

    private void NotifyDimensionsChanged()
    {
        var so = sceneObject;
        for (var i = 0; i < so.ComponentCount; i++)
        {
            if (so.GetComponentAt(i) is UIBehaviour ub && ub.isActiveAndEnabled)
            {
                ub.OnRectTransformDimensionsChangeInternal();
            }
        }

        if (!LayoutRebuilder.IsRebuilding)
        {
            LayoutRebuilder.MarkLayoutForRebuild(this);
        }
    }
}
