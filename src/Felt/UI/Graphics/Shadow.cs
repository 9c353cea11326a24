using Felt.Rendering;

namespace Felt.UI;

/// <summary>Draws a tinted copy of the graphic's mesh, offset, beneath it.</summary>
public class Shadow : BaseMeshEffect
{
    [SerializeField]
    private Color m_EffectColor = new(0f, 0f, 0f, 0.5f);

    [SerializeField]
    private Vector2 m_EffectDistance = new(1f, -1f);

    [SerializeField]
    private bool m_UseGraphicAlpha = true;

    public Color effectColor
    {
        get => m_EffectColor;
        set
        {
            m_EffectColor = value;
            Changed();
        }
    }

    public Vector2 effectDistance
    {
        get => m_EffectDistance;
        set
        {
            m_EffectDistance = value;
            Changed();
        }
    }

    public bool useGraphicAlpha
    {
        get => m_UseGraphicAlpha;
        set
        {
            m_UseGraphicAlpha = value;
            Changed();
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0)
        {
            return;
        }

        var original = vh.currentVertCount;
        var originalIndices = vh.currentIndexCount;
        ApplyCopy(vh, original, originalIndices, m_EffectDistance);
    }

    /// <summary>Puts a shifted, tinted copy of the first <paramref name="vertexCount"/> vertices in front of the mesh.</summary>
    private protected void ApplyCopy(VertexHelper vh, int vertexCount, int indexCount, Vector2 offset)
    {
        var verts = vh.Vertices;
        var copyStart = verts.Count;
        for (var i = 0; i < vertexCount; i++)
        {
            var v = verts[i];
            var c = (Color32)m_EffectColor;
            if (m_UseGraphicAlpha)
            {
                c.a = (byte)(c.a * v.color.a / 255);
            }

            verts.Add(new UIVertex(v.position + offset, c, v.uv0));
        }

        // The original triangles are always last; copies go in front so they draw beneath it.
        vh.PrependCopyOfLast(indexCount, copyStart);
    }
}
