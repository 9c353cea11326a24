/*
 * Stretches the uvRect part of one texture over a single quad. The setters mark the vertices dirty
 * only when the value differs, and OnPopulateMesh then builds the quad anew.
 */
namespace Felt.UI;

/// <summary>Draws a texture (or a part of it, <see cref="uvRect"/>) over the rectangle.</summary>
public class RawImage : MaskableGraphic
{
    [SerializeField]
    private Texture? m_Texture;

    [SerializeField]
    private Rect m_UVRect = new(0f, 0f, 1f, 1f);

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (!ReferenceEquals(m_Texture, value))
            {
                m_Texture = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The part of the texture shown, in normalized coordinates (origin bottom-left).</summary>
    public Rect uvRect
    {
        get => m_UVRect;
        set
        {
            if (m_UVRect != value)
            {
                m_UVRect = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>
    /// Null when the texture is missing, destroyed or of a type other than Texture2D.
    /// </summary>
    public override Texture2D? mainTexture => m_Texture is Texture2D t && !t.IsDestroyed ? t : null;

    public override void SetNativeSize()
    {
        if (m_Texture is null || m_Texture.IsDestroyed)
        {
            return;
        }

        var rt = rectTransform;
        // The anchors are joined first, as sizeDelta is the plain size only when they coincide. A
        // texture 256 wide with a uvRect width of 0.5 becomes 128 wide.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(m_Texture.width * m_UVRect.width, m_Texture.height * m_UVRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddQuad(r.min, r.max, color, m_UVRect.min, m_UVRect.max);
    }
}
