namespace Felt.Rendering;

/// <summary>One draw call as the recording renderer saw it.</summary>
public sealed class RecordedDrawCall
{
    internal RecordedDrawCall(Texture2D? texture, UIVertex[] vertices, int[] indices, RectInt? scissor, BlendMode blend = BlendMode.Normal)
    {
        Blend = blend;
        Texture = texture;
        Vertices = vertices;
        Indices = indices;
        Scissor = scissor;
    }

    public Texture2D? Texture { get; }

    public UIVertex[] Vertices { get; }

    public int[] Indices { get; }

    /// <summary>The scissor rectangle in force, or null when nothing clipped.</summary>
    public RectInt? Scissor { get; }

    /// <summary>The blend mode in force.</summary>
    public BlendMode Blend { get; }

    public int VertexCount => Vertices.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>The screen rectangle the vertices cover.</summary>
    public Rect Bounds
    {
        get
        {
            if (Vertices.Length == 0)
            {
                return default;
            }

            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var v in Vertices)
            {
                minX = MathF.Min(minX, v.position.x);
                minY = MathF.Min(minY, v.position.y);
                maxX = MathF.Max(maxX, v.position.x);
                maxY = MathF.Max(maxY, v.position.y);
            }

            return Rect.MinMaxRect(minX, minY, maxX, maxY);
        }
    }

    public override string ToString() => $"{Texture?.name ?? "(no texture)"}: {VertexCount} vertices, scissor {Scissor?.ToString() ?? "none"}";
}
