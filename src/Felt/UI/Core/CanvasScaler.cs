/*
 * Works out a scale factor from a constant, the screen size or the screen's DPI, and writes it to
 * the canvas on the same object. Handle does the writing: once on enabling, then from
 * CanvasUpdater's pass, just before the canvas recomputes its root rectangle and layouts are
 * rebuilt. The setters only store values, so a change shows at the next Handle. Disabling puts the
 * canvas back to a scale of 1.
 */
namespace Felt.UI;

/// <summary>Sets its canvas's scale factor from the screen size, so a layout made for one resolution fits others.</summary>
[RequireComponent(typeof(Canvas))]
[DisallowMultipleComponent]
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

    [SerializeField]
    private ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;

    [SerializeField]
    private float m_ScaleFactor = 1f;

    [SerializeField]
    private Vector2 m_ReferenceResolution = new(800f, 600f);

    [SerializeField]
    private ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    [SerializeField]
    private float m_MatchWidthOrHeight;

    [SerializeField]
    private float m_ReferencePixelsPerUnit = 100f;

    [SerializeField]
    private float m_PhysicalDpi = 96f;

    public ScaleMode uiScaleMode
    {
        get => m_UiScaleMode;
        set => m_UiScaleMode = value;
    }

    /// <summary>The scale of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor
    {
        get => m_ScaleFactor;
        set => m_ScaleFactor = MathF.Max(0.01f, value);
    }

    public Vector2 referenceResolution
    {
        get => m_ReferenceResolution;
        // Both components are kept above zero because ComputeScaleFactor divides by them.
        set => m_ReferenceResolution = new Vector2(MathF.Max(1e-5f, value.x), MathF.Max(1e-5f, value.y));
    }

    public ScreenMatchMode screenMatchMode
    {
        get => m_ScreenMatchMode;
        set => m_ScreenMatchMode = value;
    }

    /// <summary>0 matches the width, 1 the height; between, a blend in log space.</summary>
    public float matchWidthOrHeight
    {
        get => m_MatchWidthOrHeight;
        set => m_MatchWidthOrHeight = Mathf.Clamp01(value);
    }

    public float referencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set => m_ReferencePixelsPerUnit = value;
    }

    /// <summary>The dots per inch that <see cref="ScaleMode.ConstantPhysicalSize"/> designs for.</summary>
    public float physicalDpi
    {
        get => m_PhysicalDpi;
        set => m_PhysicalDpi = MathF.Max(1f, value);
    }

    /// <summary>The scale factor this scaler gives a screen of the given size.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        switch (m_UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                // A screen without area would give a ratio of zero or less, whose logarithm is not
                // finite; 1 is returned instead.
                if (screenWidth <= 0 || screenHeight <= 0)
                {
                    return 1f;
                }

                var w = screenWidth / m_ReferenceResolution.x;
                var h = screenHeight / m_ReferenceResolution.y;
                // For an 800x600 reference on a 1600x900 screen, w is 2 and h is 1.5. Expand takes
                // 1.5, so the canvas is about 1067x600 units and no side is below the reference;
                // Shrink takes 2, giving 800x450, with no side above it. A match of 0.5 gives the
                // geometric mean, about 1.73. Blending logarithms lets opposite ratios cancel: 2
                // and 0.5 blend to 1, where a linear blend would give 1.25.
                return m_ScreenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(w, h),
                    ScreenMatchMode.Shrink => MathF.Max(w, h),
                    _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(w), MathF.Log2(h), m_MatchWidthOrHeight)),
                };
            case ScaleMode.ConstantPhysicalSize:
                // With the default of 96, a 192 dpi screen gives a scale of 2; the size arguments
                // are not used in this mode.
                return Screen.dpi / m_PhysicalDpi;
            default:
                return m_ScaleFactor;
        }
    }

    protected internal override void OnEnable() => Handle();

    protected internal override void OnDisable()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null)
        {
            // Only the scale factor is reset; the canvas keeps the last referencePixelsPerUnit
            // written by Handle.
            canvas.scaleFactor = 1f;
        }
    }

    /// <summary>Applies the scale to the canvas; run every frame before layout.</summary>
    internal void Handle()
    {
        var canvas = GetComponent<Canvas>();
        // A nested canvas reads its scale from the root canvas, so a scaler on one has nothing to
        // set.
        if (canvas is null || !canvas.isRootCanvas)
        {
            return;
        }

        // Cheap to repeat every frame, since the canvas setter does nothing when the value is
        // unchanged.
        canvas.scaleFactor = ComputeScaleFactor(Screen.width, Screen.height);
        canvas.referencePixelsPerUnit = m_ReferencePixelsPerUnit;
    }
}
