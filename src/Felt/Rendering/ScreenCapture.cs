namespace Felt;

/// <summary>Screenshots of the game's picture, taken when a frame is finished.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Writes a PNG of the screen at the end of the current frame. A relative path is taken inside
    /// <see cref="Application.persistentDataPath"/>, as on the phone.
    /// </summary>
    public static void CaptureScreenshot(string filename, int superSize = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(filename);
        var player = Player.Current ?? throw new InvalidOperationException("A screenshot needs a running player.");
        if (superSize > 1)
        {
            CaptureWarnings.Once("supersize", "Screenshots are taken at the screen's size; the super-size factor is ignored.");
        }

        CaptureSystem.For(player).Request(Resolve(filename, player.DataRoot?.PersistentDataPath));
    }

    /// <summary>
    /// The screen as a new texture. Call it at the end of a frame (after a WaitForEndOfFrame), when the
    /// picture is finished; null when the renderer cannot read pixels back.
    /// </summary>
    public static Texture2D? CaptureScreenshotAsTexture(int superSize = 1)
    {
        var pixels = ScreenPixels.Read(out var w, out var h);
        if (pixels is null)
        {
            CaptureWarnings.Once("no-pixels", "This renderer cannot read back the screen, so no screenshot was taken.");
            return null;
        }

        var texture = new Texture2D(w, h) { name = "Screenshot" };
        texture.SetPixels32(pixels.Length == w * h ? pixels : pixels[..(w * h)]);
        texture.Apply();
        return texture;
    }

    /// <summary>Where a screenshot goes: absolute paths as given, relative ones inside the data folder and never out of it.</summary>
    internal static string Resolve(string filename, string? dataFolder)
    {
        if (Path.IsPathRooted(filename) || dataFolder is null)
        {
            return Path.GetFullPath(filename);
        }

        var root = Path.GetFullPath(dataFolder);
        var path = Path.GetFullPath(Path.Combine(root, filename));
        var inside = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!path.StartsWith(inside, StringComparison.Ordinal))
        {
            throw new ArgumentException($"The screenshot name \"{filename}\" leads out of the data folder; give a name inside it or a full path.", nameof(filename));
        }

        return path;
    }
}
