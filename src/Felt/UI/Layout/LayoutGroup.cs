/*
 * Gathers the children to lay out and gives derived groups the arithmetic for measuring and
 * placing them. A rebuild first calls CalculateLayoutInputHorizontal, which refills the child
 * list; the later steps of the pass work from that list. Derived classes store their totals with
 * SetLayoutInputForAxis, and the size properties return them to whoever lays out this object. In
 * the set steps they place children with GetStartOffset and SetChildAlongAxis. Axis 0 is
 * horizontal and axis 1 vertical throughout. Changes to settings, size or children queue a new
 * rebuild.
 */
namespace Felt.UI;

/// <summary>Base of the layout groups: the children it lays out, padding, alignment and the sizes it reports.</summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField]
    private RectOffset m_Padding = new();

    [SerializeField]
    private TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Refilled in place at the start of each width calculation, so a reference taken through
    /// rectChildren sees its contents change.
    /// </summary>
    private readonly List<RectTransform> _rectChildren = new();
    private readonly float[] _totalMin = new float[2];
    private readonly float[] _totalPreferred = new float[2];
    private readonly float[] _totalFlexible = new float[2];

    /// <summary>Insets; assign a new offset or call <see cref="SetDirty"/> after changing its fields.</summary>
    public RectOffset padding
    {
        get => m_Padding;
        set
        {
            // Null becomes zero insets, since GetStartOffset reads the padding without a null
            // test. No equality test is made, so assigning the same object again after editing its
            // fields still queues a rebuild.
            m_Padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor childAlignment
    {
        get => m_ChildAlignment;
        set => SetProperty(ref m_ChildAlignment, value);
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The active children that take part in the layout, in sibling order.</summary>
    protected List<RectTransform> rectChildren => _rectChildren;

    public virtual float minWidth => _totalMin[0];

    public virtual float preferredWidth => _totalPreferred[0];

    public virtual float flexibleWidth => _totalFlexible[0];

    public virtual float minHeight => _totalMin[1];

    public virtual float preferredHeight => _totalPreferred[1];

    public virtual float flexibleHeight => _totalFlexible[1];

    public virtual int layoutPriority => 0;

    /// <summary>
    /// An override that measures children needs to call this first; otherwise it works on the list
    /// of the previous pass.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        foreach (var child in transform.ChildrenView)
        {
            // Inactive children and those that opt out get no slot; they keep whatever position
            // and size they have.
            if (child is not RectTransform rt || !rt.sceneObject.activeInHierarchy || IgnoresLayout(rt))
            {
                continue;
            }

            _rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Queues this group for the next layout pass.</summary>
    public void SetDirty()
    {
        // A group that is off does not queue itself; OnEnable marks it when it comes back.
        if (IsAttached && !IsDestroyed && isActiveAndEnabled)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        }
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable()
    {
        // Marks directly because SetDirty skips a group that is not active and enabled. An
        // enclosing group still has to close the gap or take over the space.
        if (IsAttached && !IsDestroyed)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        }
    }

    /// <summary>
    /// Sizes set by the layout itself can arrive here too; MarkLayoutForRebuild drops marks made
    /// during a rebuild, so this does not queue the group again every frame.
    /// </summary>
    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected internal override void OnTransformChildrenChanged() => SetDirty();

    protected float GetTotalMinSize(int axis) => _totalMin[axis];

    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];

    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin[axis] = totalMin;
        _totalPreferred[axis] = totalPreferred;
        _totalFlexible[axis] = totalFlexible;
    }

    /// <summary>0, 0.5 or 1: where the children sit along the axis (y counts from the top).</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)m_ChildAlignment % 3) * 0.5f : ((int)m_ChildAlignment / 3) * 0.5f;

    /// <summary>The offset from the left (or top) edge at which content of the given size starts.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // With width 200, left 10, right 20 and content 100, the surplus is 70, so alignment 0,
        // 0.5 and 1 start at 10, 45 and 80. Content that is too large makes the surplus negative
        // and reaches past the edges: at 0.5 by equal amounts beyond both insets.
        var requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
        var available = rectTransform.rect.size[axis];
        var surplus = available - requiredSpace;
        return (axis == 0 ? m_Padding.left : m_Padding.top) + (surplus * GetAlignmentOnAxis(axis));
    }

    /// <summary>Places a child at <paramref name="pos"/> from the left (or top) edge with the given size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) =>
        SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect is null)
        {
            return;
        }

        var anchorMin = rect.anchorMin;
        var anchorMax = rect.anchorMax;
        // Both anchors go to the left edge or, for y, the top edge. With the two on one point,
        // sizeDelta is the size itself and not a difference from the parent's size. The other axis
        // keeps its values, as it has its own pass.
        var anchor = axis == 0 ? 0f : 1f;
        anchorMin[axis] = anchor;
        anchorMax[axis] = anchor;
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        var sizeDelta = rect.sizeDelta;
        sizeDelta[axis] = size;
        rect.sizeDelta = sizeDelta;
        var p = rect.anchoredPosition;
        // Turns an edge distance into a pivot position. For pos 10, size 100 and scale 1, a pivot
        // x of 0.5 gives 10 + 50 = 60. The y axis points up from the top anchor, so a pivot y of
        // 0.25 gives -10 - 75 = -85.
        p[axis] = axis == 0
            ? pos + (size * rect.pivot[axis] * scaleFactor)
            : -pos - (size * (1f - rect.pivot[axis]) * scaleFactor);
        rect.anchoredPosition = p;
    }

    /// <summary>Places a child without sizing it.</summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor) =>
        SetChildAlongAxisWithScale(rect, axis, pos, rect.sizeDelta[axis], scaleFactor);

    /// <summary>
    /// For the settings of derived groups: an unchanged value queues nothing.
    /// </summary>
    protected void SetProperty<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }

    private static bool IgnoresLayout(RectTransform rt)
    {
        var so = rt.sceneObject;
        for (var i = 0; i < so.ComponentCount; i++)
        {
            // One active opt-out is enough. A disabled ignorer has no say, while one that is not a
            // Behaviour has no enabled state and counts.
            if (so.GetComponentAt(i) is ILayoutIgnorer ig && (ig is not Behaviour b || b.isActiveAndEnabled) && ig.ignoreLayout)
            {
                return true;
            }
        }

        return false;
    }
}
