namespace Felt.Rendering;

/// <summary>
/// Draws a frame of textured triangles. The engine builds its draw list in screen pixels (origin
/// bottom-left, y up) in draw order; the back end only rasterises. Implemented by the window back
/// end and by the headless recording renderer.
/// </summary>
public interface IRenderer
{
    /// <summary>The drawable size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    void BeginFrame(Color clearColor);

    /// <summary>
    /// Moves everything drawn from now on by <paramref name="offset"/> pixels (the whole picture's
    /// shake while the phone vibrates); scissor rectangles stay where they are. It holds for the
    /// following frames until it is set again.
    /// </summary>
    void SetTranslation(Vector2 offset);

    /// <summary>Limits what follows to a screen rectangle in pixels (origin bottom-left); null lifts the limit.</summary>
    void SetScissor(RectInt? rect);

    /// <summary>
    /// Whether <see cref="SetBlendMode"/> is honoured. A renderer that says no draws every mesh
    /// normally, and the canvas warns once when something asks for another mode.
    /// </summary>
    bool SupportsBlendModes => false;

    /// <summary>How the meshes drawn from now on blend; every frame starts <see cref="BlendMode.Normal"/>.</summary>
    void SetBlendMode(BlendMode mode)
    {
    }

    /// <summary>Draws triangles; a null texture draws in flat vertex colours.</summary>
    void DrawMesh(Texture2D? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>Finishes the frame; the back end shows it when the player presents.</summary>
    void EndFrame();

    /// <summary>The last finished frame as RGBA32 pixels, bottom row first; null when the back end cannot read pixels.</summary>
    Color32[]? ReadScreenPixels(out int width, out int height);

    /// <summary>Frees the back end's copy of a texture (called when the texture is destroyed).</summary>
    void ReleaseTexture(Texture2D texture);
}
