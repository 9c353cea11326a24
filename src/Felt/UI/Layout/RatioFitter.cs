namespace Felt.UI;

/// <summary>
/// Keeps its rectangle at one width-to-height ratio: by its width, by its height, inside its parent
/// (<see cref="AspectMode.FitInParent"/>) or covering it (<see cref="AspectMode.EnvelopeParent"/>, for
/// backgrounds that must fill a landscape and a portrait screen alike without being stretched).
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public class RatioFitter : UIBehaviour, ILayoutSelfController
{
    private const float SmallestRatio = 0.001f;
    private const float LargestRatio = 1000f;

    [SerializeField]
    private AspectMode m_AspectMode = AspectMode.None;

    [SerializeField]
    private float m_AspectRatio = 1f;

    public enum AspectMode
    {
        None = 0,
        WidthControlsHeight = 1,
        HeightControlsWidth = 2,

        /// <summary>As large as fits inside the parent; the parent shows around it where the ratios differ.</summary>
        FitInParent = 3,

        /// <summary>As small as covers the parent; what reaches past the parent's edges is cut off by whatever clips it.</summary>
        EnvelopeParent = 4,
    }

    public AspectMode aspectMode
    {
        get => m_AspectMode;
        set
        {
            if (m_AspectMode != value)
            {
                m_AspectMode = value;
                SetDirty();
            }
        }
    }

    /// <summary>Width divided by height.</summary>
    public float aspectRatio
    {
        get => m_AspectRatio;
        set
        {
            if (m_AspectRatio != value)
            {
                m_AspectRatio = value;
                SetDirty();
            }
        }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    public virtual void SetLayoutHorizontal() => Fit();

    public virtual void SetLayoutVertical() => Fit();

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    private void Fit()
    {
        var rt = rectTransform;
        var ratio = Math.Clamp(float.IsNaN(m_AspectRatio) ? 1f : m_AspectRatio, SmallestRatio, LargestRatio);
        switch (m_AspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rt.rect.width / ratio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, rt.rect.height * ratio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                // Stretched over the parent, so that a parent resize reaches this rectangle and refits it.
                var parent = rt.parent is RectTransform p ? p.rect.size : Vector2.zero;
                var size = parent;
                var parentIsWider = parent.y * ratio < parent.x;
                if (parentIsWider == (m_AspectMode == AspectMode.EnvelopeParent))
                {
                    size.y = parent.x / ratio;
                }
                else
                {
                    size.x = parent.y * ratio;
                }

                rt.anchorMin = Vector2.zero;
                rt.anchorMax = Vector2.one;
                rt.anchoredPosition = Vector2.zero;
                rt.sizeDelta = size - parent;
                break;
        }
    }

    private void SetDirty()
    {
        if (IsAttached && !IsDestroyed)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        }
    }
}
