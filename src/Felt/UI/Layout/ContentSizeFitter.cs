namespace Felt.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content.</summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    [SerializeField]
    private FitMode m_HorizontalFit = FitMode.Unconstrained;

    [SerializeField]
    private FitMode m_VerticalFit = FitMode.Unconstrained;

    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    public FitMode horizontalFit
    {
        get => m_HorizontalFit;
        set => Set(ref m_HorizontalFit, value);
    }

    public FitMode verticalFit
    {
        get => m_VerticalFit;
        set => Set(ref m_VerticalFit, value);
    }

    public RectTransform rectTransform => (RectTransform)transform;

    public virtual void SetLayoutHorizontal() => Fit(0, m_HorizontalFit);

    public virtual void SetLayoutVertical() => Fit(1, m_VerticalFit);

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var rt = rectTransform;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    private void SetDirty()
    {
        if (IsAttached && !IsDestroyed)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }
}
