using Felt.EventSystems;

namespace Felt.UI;

/// <summary>One graphic in the frame's draw order, with what its ancestors impose on it.</summary>
internal struct DrawEntry
{
    public Graphic Graphic;
    public Canvas Canvas;
    public GraphicRaycaster? Raycaster;
    public Rect Clip;
    public bool Clipped;
    public float Alpha;
    public bool BlocksRaycasts;
    public bool Visible;
}
