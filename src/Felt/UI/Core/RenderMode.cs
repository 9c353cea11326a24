namespace Felt.UI;

/// <summary>How a canvas is placed. Only the overlay is drawn; the others draw as an overlay and say so once.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}
