namespace Felt.Rendering;

/// <summary>One vertex of a 2D mesh: a screen position in pixels (origin bottom-left, y up), a tint and a texture coordinate.</summary>
public struct UIVertex
{
    public Vector2 position;
    public Color32 color;

    /// <summary>Texture coordinate, origin bottom-left of the texture (v = 0 is the bottom row).</summary>
    public Vector2 uv0;

    public UIVertex(Vector2 position, Color32 color, Vector2 uv0)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
    }
}
