/*
 * Stores size values and hands them out unchanged, so both calculate methods are empty. Each
 * setter goes through Set, which stores a changed value and calls SetDirty to queue a rebuild. The
 * same marking happens when the component goes on or off or its object gets a new parent.
 * LayoutUtility later reads the sizes, and LayoutGroup reads ignoreLayout when it collects its
 * children.
 */
namespace Felt.UI;

/// <summary>Overrides the sizes an object reports to its layout group; -1 leaves a size to the other components.</summary>
[RequireComponent(typeof(RectTransform))]
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField]
    private bool m_IgnoreLayout;

    [SerializeField]
    private float m_MinWidth = -1f;

    [SerializeField]
    private float m_MinHeight = -1f;

    [SerializeField]
    private float m_PreferredWidth = -1f;

    [SerializeField]
    private float m_PreferredHeight = -1f;

    [SerializeField]
    private float m_FlexibleWidth = -1f;

    [SerializeField]
    private float m_FlexibleHeight = -1f;

    /// <summary>
    /// One above the 0 that LayoutGroup returns by default, so a size of 0 or more set here wins
    /// over a group on the same object, even when it is smaller.
    /// </summary>
    [SerializeField]
    private int m_LayoutPriority = 1;

    /// <summary>When set, the parent's layout group leaves this object alone.</summary>
    public bool ignoreLayout
    {
        get => m_IgnoreLayout;
        set => Set(ref m_IgnoreLayout, value);
    }

    public float minWidth
    {
        get => m_MinWidth;
        set => Set(ref m_MinWidth, value);
    }

    public float minHeight
    {
        get => m_MinHeight;
        set => Set(ref m_MinHeight, value);
    }

    public float preferredWidth
    {
        get => m_PreferredWidth;
        set => Set(ref m_PreferredWidth, value);
    }

    public float preferredHeight
    {
        get => m_PreferredHeight;
        set => Set(ref m_PreferredHeight, value);
    }

    public float flexibleWidth
    {
        get => m_FlexibleWidth;
        set => Set(ref m_FlexibleWidth, value);
    }

    public float flexibleHeight
    {
        get => m_FlexibleHeight;
        set => Set(ref m_FlexibleHeight, value);
    }

    public int layoutPriority
    {
        get => m_LayoutPriority;
        set => Set(ref m_LayoutPriority, value);
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    protected internal override void OnTransformParentChanged() => SetDirty();

    private void SetDirty()
    {
        // There is no enabled test here because OnDisable comes through too: the parent group must
        // be laid out again without these values.
        if (IsAttached && !IsDestroyed)
        {
            LayoutRebuilder.MarkLayoutForRebuild((RectTransform)transform);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        // Assigning an equal value queues nothing, so setting the same size each frame costs no
        // rebuild.
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }
}
