namespace Felt;

/// <summary>
/// The landscape phone screen, in pixels, that the game's art and layouts are drawn for: the size
/// of a window or a headless screen that is given none, and the reference size of the canvases.
/// </summary>
public static class DesignSize
{
    public const int Width = 1334;

    public const int Height = 750;
}
