using Felt.Rendering;

namespace Felt.UI;

/// <summary>
/// Something drawn on a canvas: it builds a mesh in its rectangle's local space when marked
/// dirty, and the canvas draws that mesh every frame, in hierarchy order. A graphic with
/// <see cref="raycastTarget"/> set catches pointer events.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public abstract class Graphic : UIBehaviour
{
    // One helper per nesting level: a graphic's mesh may ask another graphic to rebuild first (a caret its text).
    private static readonly List<VertexHelper> Helpers = new();
    private static int _rebuildDepth;

    [SerializeField]
    private Color m_Color = Color.white;

    [SerializeField]
    private bool m_RaycastTarget = true;

    [SerializeField]
    private Material? m_Material;

    private UIVertex[] _vertices = Array.Empty<UIVertex>();
    private int[] _indices = Array.Empty<int>();
    private TextureRange[] _ranges = Array.Empty<TextureRange>();
    private int _rangeCount;
    private int _vertexCount;
    private int _indexCount;
    private bool _verticesDirty = true;
    private bool _queued;

    // The tint that state transitions fade, kept apart from the colour that game code sets.
    private Color _tint = Color.white;
    private Color _fadeFrom;
    private Color _fadeTo;
    private float _fadeStart;
    private float _fadeDuration;
    private bool _fadeUnscaled;
    private bool _fading;

    public virtual Color color
    {
        get => m_Color;
        set
        {
            if (m_Color != value)
            {
                m_Color = value;
                SetVerticesDirty();
            }
        }
    }

    public bool raycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    /// <summary>Carried for game code; drawing uses only its colour as a tint.</summary>
    public virtual Material? material
    {
        get => m_Material;
        set
        {
            m_Material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The texture the mesh samples; null draws flat vertex colours.</summary>
    public virtual Texture2D? mainTexture => null;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                var c = t.sceneObject.GetComponent<Canvas>();
                if (c is not null && c.isActiveAndEnabled)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>The position in the last draw order (higher draws later, on top); -1 when not drawn.</summary>
    public int depth { get; internal set; } = -1;

    /// <summary>The tint transitions apply on top of <see cref="color"/>.</summary>
    public Color canvasRendererColor => CurrentTint();

    internal int VertexCount => _vertexCount;

    internal int IndexCount => _indexCount;

    internal ReadOnlySpan<UIVertex> MeshVertices => _vertices.AsSpan(0, _vertexCount);

    internal ReadOnlySpan<int> MeshIndices => _indices.AsSpan(0, _indexCount);

    internal bool NeedsRebuild => _verticesDirty;

    /// <summary>Index runs with their own texture; none when the whole mesh uses <see cref="mainTexture"/>.</summary>
    internal ReadOnlySpan<TextureRange> MeshRanges => _ranges.AsSpan(0, _rangeCount);

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (IsAttached && !IsDestroyed)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        }
    }

    public virtual void SetVerticesDirty()
    {
        _verticesDirty = true;
        if (!_queued && IsAttached && !IsDestroyed && Player.Current?.UI is { } ui)
        {
            _queued = true;
            ui.Canvases.QueueGraphicRebuild(this);
        }
    }

    /// <summary>Nothing to rebuild: materials only tint, and the tint is read at draw time.</summary>
    public virtual void SetMaterialDirty()
    {
    }

    /// <summary>Sizes the rectangle to the graphic's natural size; graphics without one do nothing.</summary>
    public virtual void SetNativeSize()
    {
    }

    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>Whether a screen point hits this graphic, asking the ray-cast filters on it and above.</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var so = t.sceneObject;
            for (var i = 0; i < so.ComponentCount; i++)
            {
                if (so.GetComponentAt(i) is ICanvasRaycastFilter filter
                    && (filter is not Behaviour b || b.isActiveAndEnabled)
                    && !filter.IsRaycastLocationValid(screenPoint))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Fades the tint towards <paramref name="targetColor"/>; a zero duration sets it at once.</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB = true)
    {
        var current = CurrentTint();
        var target = new Color(
            useRGB ? targetColor.r : current.r,
            useRGB ? targetColor.g : current.g,
            useRGB ? targetColor.b : current.b,
            useAlpha ? targetColor.a : current.a);
        if (duration <= 0f || !isActiveAndEnabled)
        {
            _tint = target;
            _fading = false;
            return;
        }

        _fadeFrom = current;
        _fadeTo = target;
        _fadeUnscaled = ignoreTimeScale;
        _fadeStart = ignoreTimeScale ? Time.unscaledTime : Time.time;
        _fadeDuration = duration;
        _fading = true;
    }

    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1f, 1f, 1f, alpha), duration, ignoreTimeScale, true, false);

    /// <summary>Builds the mesh; override to draw something other than a flat rectangle.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddQuad(r.min, r.max, color, Vector2.zero, Vector2.one);
    }

    protected internal override void OnEnable() => SetAllDirty();

    protected internal override void OnDisable() => SetLayoutDirty();

    protected override void OnRectTransformDimensionsChange() => SetVerticesDirty();

    protected internal override void OnTransformParentChanged() => SetAllDirty();

    internal Color CurrentTint()
    {
        if (!_fading)
        {
            return _tint;
        }

        var now = _fadeUnscaled ? Time.unscaledTime : Time.time;
        var t = (now - _fadeStart) / _fadeDuration;
        if (t >= 1f)
        {
            _fading = false;
            _tint = _fadeTo;
            return _tint;
        }

        _tint = Color.Lerp(_fadeFrom, _fadeTo, t);
        return _tint;
    }

    /// <summary>Rebuilds the mesh if it is dirty; run in the layout phase after layout.</summary>
    internal void Rebuild()
    {
        _queued = false;
        if (!_verticesDirty || IsDestroyed)
        {
            return;
        }

        _verticesDirty = false;
        if (_rebuildDepth == Helpers.Count)
        {
            Helpers.Add(new VertexHelper());
        }

        var vh = Helpers[_rebuildDepth++];
        vh.Clear();
        try
        {
            OnPopulateMesh(vh);
            var so = sceneObject;
            for (var i = 0; i < so.ComponentCount; i++)
            {
                if (so.GetComponentAt(i) is IMeshModifier m && (m is not Behaviour b || b.isActiveAndEnabled))
                {
                    m.ModifyMesh(vh);
                }
            }
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
            vh.Clear();
        }
        finally
        {
            _rebuildDepth--;
        }

        CopyMesh(vh);
    }

    private void CopyMesh(VertexHelper vh)
    {
        _vertexCount = vh.currentVertCount;
        _indexCount = vh.currentIndexCount;
        if (_vertices.Length < _vertexCount)
        {
            _vertices = new UIVertex[Math.Max(_vertexCount, 4)];
        }

        if (_indices.Length < _indexCount)
        {
            _indices = new int[Math.Max(_indexCount, 6)];
        }

        vh.Vertices.CopyTo(_vertices);
        vh.Indices.CopyTo(_indices);
        vh.FinishRanges();
        _rangeCount = vh.Ranges.Count;
        if (_ranges.Length < _rangeCount)
        {
            _ranges = new TextureRange[_rangeCount];
        }

        vh.Ranges.CopyTo(_ranges);
    }
}
