using Felt.Rendering;

namespace Felt;

/// <summary>Reads the finished picture from the running player's renderer.</summary>
internal static class ScreenPixels
{
    private static bool _warnedEarlyRead;

    public static IRenderer? Renderer => Player.Current?.Renderer;

    public static Color32[]? Read(out int width, out int height)
    {
        width = height = 0;
        if (Renderer is not { } renderer)
        {
            return null;
        }

        if (!Time.InEndOfFrame && !_warnedEarlyRead)
        {
            _warnedEarlyRead = true;
            EngineLog.LogWarning("The screen was read before the end of the frame; the picture may be unfinished. Read it after a WaitForEndOfFrame.");
        }

        var pixels = renderer.ReadScreenPixels(out width, out height);
        return pixels is not null && pixels.Length >= width * height && width > 0 && height > 0 ? pixels : null;
    }
}
