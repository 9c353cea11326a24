namespace Felt.UI;

/// <summary>
/// Draws a sprite: stretched (simple), nine-sliced by the sprite's border, tiled, or filled
/// (horizontally, vertically or radially) by <see cref="fillAmount"/>.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    [SerializeField]
    private Sprite? m_Sprite;

    [SerializeField]
    private Sprite? m_OverrideSprite;

    [SerializeField]
    private Type m_Type = Type.Simple;

    [SerializeField]
    private bool m_PreserveAspect;

    [SerializeField]
    private bool m_FillCenter = true;

    [SerializeField]
    private FillMethod m_FillMethod = FillMethod.Radial360;

    [SerializeField]
    private float m_FillAmount = 1f;

    [SerializeField]
    private bool m_FillClockwise = true;

    [SerializeField]
    private int m_FillOrigin;

    [SerializeField]
    private float m_PixelsPerUnitMultiplier = 1f;

    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    public enum OriginHorizontal
    {
        Left = 0,
        Right = 1,
    }

    public enum OriginVertical
    {
        Bottom = 0,
        Top = 1,
    }

    public enum Origin90
    {
        BottomLeft = 0,
        TopLeft = 1,
        TopRight = 2,
        BottomRight = 3,
    }

    public enum Origin180
    {
        Bottom = 0,
        Left = 1,
        Top = 2,
        Right = 3,
    }

    public enum Origin360
    {
        Bottom = 0,
        Right = 1,
        Top = 2,
        Left = 3,
    }

    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            if (!ReferenceEquals(m_Sprite, value))
            {
                m_Sprite = value;
                SetAllDirty();
            }
        }
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set (transitions swap sprites this way).</summary>
    public Sprite? overrideSprite
    {
        get => ActiveSprite;
        set
        {
            if (!ReferenceEquals(m_OverrideSprite, value))
            {
                m_OverrideSprite = value;
                SetAllDirty();
            }
        }
    }

    public Type type
    {
        get => m_Type;
        set => SetField(ref m_Type, value);
    }

    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set => SetField(ref m_PreserveAspect, value);
    }

    public bool fillCenter
    {
        get => m_FillCenter;
        set => SetField(ref m_FillCenter, value);
    }

    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set
        {
            if (m_FillMethod != value)
            {
                m_FillMethod = value;
                m_FillOrigin = 0;
                SetVerticesDirty();
            }
        }
    }

    public float fillAmount
    {
        get => m_FillAmount;
        set => SetField(ref m_FillAmount, Mathf.Clamp01(value));
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set => SetField(ref m_FillClockwise, value);
    }

    /// <summary>Where filling starts; the meaning depends on <see cref="fillMethod"/> (see the Origin enums).</summary>
    public int fillOrigin
    {
        get => m_FillOrigin;
        set => SetField(ref m_FillOrigin, value);
    }

    public float pixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        set => SetField(ref m_PixelsPerUnitMultiplier, MathF.Max(0.01f, value));
    }

    public bool hasBorder => ActiveSprite is { } s && s.border.sqrMagnitude > 0f;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var spritePpu = ActiveSprite?.pixelsPerUnit ?? 100f;
            var canvasPpu = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / canvasPpu * m_PixelsPerUnitMultiplier;
        }
    }

    public override Texture2D? mainTexture => ActiveSprite is { } s && !s.IsDestroyed ? s.texture : null;

    public virtual float minWidth => 0f;

    public virtual float preferredWidth => ActiveSprite is { } s ? s.rect.width / pixelsPerUnit : 0f;

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    public virtual float preferredHeight => ActiveSprite is { } s ? s.rect.height / pixelsPerUnit : 0f;

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    private Sprite? ActiveSprite => m_OverrideSprite is { } o && !o.IsDestroyed ? o : m_Sprite is { } s && !s.IsDestroyed ? s : null;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sizes the rectangle to the sprite's pixels at the canvas's reference density.</summary>
    public override void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s is null)
        {
            return;
        }

        var ppu = pixelsPerUnit;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = ActiveSprite;
        var r = GetPixelAdjustedRect();
        if (s is null)
        {
            // Without a sprite an image is a flat rectangle of its colour.
            vh.AddQuad(r.min, r.max, color, Vector2.zero, Vector2.one);
            return;
        }

        var uv = OuterUV(s);
        switch (m_Type)
        {
            case Type.Sliced when hasBorder:
                ImageMesh.Sliced(vh, r, uv, InnerUV(s), AdjustedBorders(s, r), color, m_FillCenter);
                break;
            case Type.Tiled:
                ImageMesh.Tiled(vh, r, uv, InnerUV(s), AdjustedBorders(s, r), TileSize(s), color, m_FillCenter);
                break;
            case Type.Filled:
                r = m_PreserveAspect ? PreserveAspect(r, s) : r;
                ImageMesh.Filled(vh, r, uv, color, m_FillMethod, m_FillAmount, m_FillOrigin, m_FillClockwise);
                break;
            default:
                r = m_PreserveAspect ? PreserveAspect(r, s) : r;
                vh.AddQuad(r.min, r.max, color, uv.min, uv.max);
                break;
        }
    }

    private static Rect OuterUV(Sprite s)
    {
        var t = s.texture;
        var tr = s.textureRect;
        return new Rect(tr.x / t.width, tr.y / t.height, tr.width / t.width, tr.height / t.height);
    }

    private static Rect InnerUV(Sprite s)
    {
        var t = s.texture;
        var tr = s.textureRect;
        var b = s.border;
        return Rect.MinMaxRect((tr.x + b.x) / t.width, (tr.y + b.y) / t.height, (tr.xMax - b.z) / t.width, (tr.yMax - b.w) / t.height);
    }

    /// <summary>The sprite's border in canvas units, shrunk evenly where the rectangle is too small for it.</summary>
    private Vector4 AdjustedBorders(Sprite s, Rect r)
    {
        var b = s.border / pixelsPerUnit;
        for (var axis = 0; axis < 2; axis++)
        {
            var size = axis == 0 ? r.width : r.height;
            var low = axis == 0 ? b.x : b.y;
            var high = axis == 0 ? b.z : b.w;
            var sum = low + high;
            if (size < sum && sum > 0f)
            {
                var f = size / sum;
                low *= f;
                high *= f;
            }

            if (axis == 0)
            {
                b.x = low;
                b.z = high;
            }
            else
            {
                b.y = low;
                b.w = high;
            }
        }

        return b;
    }

    private Vector2 TileSize(Sprite s)
    {
        var b = s.border;
        var ppu = pixelsPerUnit;
        return new Vector2((s.rect.width - b.x - b.z) / ppu, (s.rect.height - b.y - b.w) / ppu);
    }

    private static Rect PreserveAspect(Rect r, Sprite s)
    {
        if (s.rect.height <= 0f || r.height <= 0f)
        {
            return r;
        }

        var spriteRatio = s.rect.width / s.rect.height;
        var rectRatio = r.width / r.height;
        var pivot = new Vector2(-r.x / NonZero(r.width), -r.y / NonZero(r.height));
        if (spriteRatio > rectRatio)
        {
            var h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.y;
            r.height = h;
        }
        else
        {
            var w = r.height * spriteRatio;
            r.x += (r.width - w) * pivot.x;
            r.width = w;
        }

        return r;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;

    private void SetField<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
