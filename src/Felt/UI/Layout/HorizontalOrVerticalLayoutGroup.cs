namespace Felt.UI;

/// <summary>
/// Lays children out in a row or a column. Each child gets a size between its minimum and
/// preferred size depending on the room, plus a share of any surplus by its flexible size.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField]
    private float m_Spacing;

    [SerializeField]
    private bool m_ChildForceExpandWidth = true;

    [SerializeField]
    private bool m_ChildForceExpandHeight = true;

    [SerializeField]
    private bool m_ChildControlWidth = true;

    [SerializeField]
    private bool m_ChildControlHeight = true;

    [SerializeField]
    private bool m_ChildScaleWidth;

    [SerializeField]
    private bool m_ChildScaleHeight;

    public float spacing
    {
        get => m_Spacing;
        set => SetProperty(ref m_Spacing, value);
    }

    public bool childForceExpandWidth
    {
        get => m_ChildForceExpandWidth;
        set => SetProperty(ref m_ChildForceExpandWidth, value);
    }

    public bool childForceExpandHeight
    {
        get => m_ChildForceExpandHeight;
        set => SetProperty(ref m_ChildForceExpandHeight, value);
    }

    /// <summary>Whether the group sets its children's widths (otherwise it only places them).</summary>
    public bool childControlWidth
    {
        get => m_ChildControlWidth;
        set => SetProperty(ref m_ChildControlWidth, value);
    }

    public bool childControlHeight
    {
        get => m_ChildControlHeight;
        set => SetProperty(ref m_ChildControlHeight, value);
    }

    /// <summary>Whether the children's scales count in their sizes.</summary>
    public bool childScaleWidth
    {
        get => m_ChildScaleWidth;
        set => SetProperty(ref m_ChildScaleWidth, value);
    }

    public bool childScaleHeight
    {
        get => m_ChildScaleHeight;
        set => SetProperty(ref m_ChildScaleHeight, value);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        var controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        var useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        var forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        var totalMin = combinedPadding;
        var totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (useScale)
            {
                var s = child.localScale[axis];
                min *= s;
                preferred *= s;
                flexible *= s;
            }

            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }

        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }

        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = rectTransform.rect.size[axis];
        var controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        var useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        var forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        var innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
        if (alongOtherAxis)
        {
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                var scale = useScale ? child.localScale[axis] : 1f;
                var required = Mathf.Clamp(innerSize, min, flexible > 0f ? size : preferred);
                var start = GetStartOffset(axis, required * scale);
                if (controlSize)
                {
                    SetChildAlongAxisWithScale(child, axis, start, required, scale);
                }
                else
                {
                    var offsetInCell = (required - child.sizeDelta[axis]) * alignment;
                    SetChildAlongAxisWithScale(child, axis, start + offsetInCell, scale);
                }
            }

            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        var flexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            if (GetTotalFlexibleSize(axis) == 0f)
            {
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            }
            else if (GetTotalFlexibleSize(axis) > 0f)
            {
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }

        var minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        }

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var scale = useScale ? child.localScale[axis] : 1f;
            var childSize = Mathf.Lerp(min, preferred, minMaxLerp) + (flexible * flexibleMultiplier);
            if (controlSize)
            {
                SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            }
            else
            {
                var offsetInCell = (childSize - child.sizeDelta[axis]) * alignment;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, scale);
            }

            pos += (childSize * scale) + m_Spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (forceExpand)
        {
            flexible = MathF.Max(flexible, 1f);
        }
    }
}
