namespace Felt.UI;

/// <summary>
/// The root of a piece of screen UI. A root canvas covers the screen: its rectangle is the screen
/// divided by <see cref="scaleFactor"/>, and world space below it is screen pixels. Canvases are
/// drawn in <see cref="sortingOrder"/>; a nested canvas joins that order when it overrides sorting,
/// and otherwise draws in its parent canvas's hierarchy order.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class Canvas : Behaviour
{
    private static bool _warnedRenderMode;

    [SerializeField]
    private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;

    [SerializeField]
    private int m_SortingOrder;

    [SerializeField]
    private bool m_OverrideSorting;

    [SerializeField]
    private float m_ScaleFactor = 1f;

    [SerializeField]
    private float m_ReferencePixelsPerUnit = 100f;

    [SerializeField]
    private bool m_PixelPerfect;

    public RenderMode renderMode
    {
        get => m_RenderMode;
        set
        {
            m_RenderMode = value;
            if (value != RenderMode.ScreenSpaceOverlay && !_warnedRenderMode)
            {
                _warnedRenderMode = true;
                EngineLog.LogWarning($"Canvas '{name}': only screen-space overlay canvases are supported; {value} draws as an overlay.");
            }
        }
    }

    public int sortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    /// <summary>A nested canvas with this set takes its own place in the sorting order.</summary>
    public bool overrideSorting
    {
        get => m_OverrideSorting;
        set => m_OverrideSorting = value;
    }

    /// <summary>Screen pixels per canvas unit; set by a <see cref="CanvasScaler"/> when there is one. Root canvases only.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? m_ScaleFactor : rootCanvas.scaleFactor;
        set
        {
            var v = value > 0.0001f ? value : 0.0001f;
            if (v != m_ScaleFactor)
            {
                m_ScaleFactor = v;
                UpdateRootRect();
            }
        }
    }

    public float referencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set => m_ReferencePixelsPerUnit = value;
    }

    /// <summary>Kept for game code; drawing is always at whole-pixel scissors and float vertex positions.</summary>
    public bool pixelPerfect
    {
        get => m_PixelPerfect;
        set => m_PixelPerfect = value;
    }

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool isRootCanvas => ParentCanvas() is null;

    /// <summary>The topmost enabled canvas of this hierarchy.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas(); p is not null; p = p.ParentCanvas())
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>The order this canvas draws in among the sorted canvases.</summary>
    internal bool IsSortingRoot => isRootCanvas || m_OverrideSorting;

    internal int RegistrationOrder { get; set; }

    /// <summary>Lays out and rebuilds every changed canvas now, so that sizes read right after a change are final.</summary>
    public static void ForceUpdateCanvases() => Player.Current?.UI?.Canvases.Update();

    internal Canvas? ParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled)
            {
                return c;
            }
        }

        return null;
    }

    protected internal override void OnEnable()
    {
        Player.Current?.UI?.Canvases.Register(this);
        UpdateRootRect();
    }

    protected internal override void OnDisable() => Player.Current?.UI?.Canvases.Unregister(this);

    /// <summary>Makes a root canvas cover the screen at its scale factor.</summary>
    internal void UpdateRootRect()
    {
        if (!isActiveAndEnabled || !isRootCanvas || transform is not RectTransform rt)
        {
            return;
        }

        var w = Screen.width;
        var h = Screen.height;
        var s = m_ScaleFactor;
        var size = new Vector2(w / s, h / s);
        if (rt.anchorMin != Vector2.zero || rt.anchorMax != Vector2.zero)
        {
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.zero;
        }

        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        var parentScale = rt.parent?.lossyScale ?? Vector3.one;
        var wanted = new Vector3(s / NonZero(parentScale.x), s / NonZero(parentScale.y), 1f / NonZero(parentScale.z));
        if (rt.localScale != wanted)
        {
            rt.localScale = wanted;
        }

        if (rt.rotation != Quaternion.identity)
        {
            rt.rotation = Quaternion.identity;
        }

        var centre = new Vector3(w * 0.5f, h * 0.5f, 0f);
        if (rt.position != centre)
        {
            rt.position = centre;
        }
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;
}
