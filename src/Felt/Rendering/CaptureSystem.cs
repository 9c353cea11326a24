using System.Runtime.CompilerServices;

namespace Felt;

/// <summary>Writes requested screenshots in the end-of-frame phase, when the frame's picture is complete.</summary>
internal sealed class CaptureSystem : IFrameSystem
{
    private static readonly ConditionalWeakTable<Player, CaptureSystem> Systems = new();
    private readonly List<string> _pending = new();

    public static CaptureSystem For(Player player) => Systems.GetValue(player, static p =>
    {
        var system = new CaptureSystem();
        p.AddSystem(FramePhase.EndOfFrame, system);
        return system;
    });

    public void Request(string path) => _pending.Add(path);

    public void RunPhase(FramePhase phase)
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var paths = _pending.ToArray();
        _pending.Clear();
        var pixels = ScreenPixels.Read(out var w, out var h);
        if (pixels is null)
        {
            CaptureWarnings.Once("no-pixels", "This renderer cannot read back the screen, so no screenshot was written.");
            return;
        }

        var texture = new Texture2D(w, h);
        try
        {
            texture.SetPixels32(pixels.Length == w * h ? pixels : pixels[..(w * h)]);
            var png = texture.EncodeToPNG();
            foreach (var path in paths)
            {
                try
                {
                    var folder = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(folder))
                    {
                        Directory.CreateDirectory(folder);
                    }

                    File.WriteAllBytes(path, png);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    EngineLog.LogError($"The screenshot could not be written to \"{path}\": {ex.Message}");
                }
            }
        }
        finally
        {
            Object.DestroyImmediate(texture);
        }
    }
}
