using System.Diagnostics;
using Felt;
using Felt.Raylib;
using Felt.Raylib.Bench;

// Frames per second of a UI screen in the desktop window: once with nothing changing (draw cost),
// once with every plate recoloured and every tenth label rewritten each frame (mesh rebuild cost).
var elements = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 500;
var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600;
if (!DisplayEnvironment.HasDisplay)
{
    Console.Error.WriteLine("This benchmark draws in a window: run it under xvfb-run -a.");
    return 2;
}

using var window = RaylibWindow.Open(new WindowOptions { Title = "UI benchmark", Width = 1334, Height = 750, VSync = false, Sound = false });
List<Felt.UI.Image> images = [];
List<Felt.UI.Text> texts = [];
using var player = new Player(new PlayerOptions
{
    UsePreferences = false,
    Backend = window,
    BuildFirstScene = _ => (images, texts) = UiScreen.Build(elements),
});
Application.targetFrameRate = -1;

double Measure(int count, Action<int>? change)
{
    var clock = Stopwatch.StartNew();
    for (var f = 0; f < count; f++)
    {
        change?.Invoke(f);
        player.RunFrame();
    }

    return count / clock.Elapsed.TotalSeconds;
}

Measure(60, null);
var still = Measure(frames, null);
var changing = Measure(frames, f =>
{
    for (var i = 0; i < images.Count; i++)
    {
        images[i].color = Color.HSVToRGB(((i + f) % images.Count) / (float)images.Count, 0.5f, 0.9f);
    }

    for (var i = f % 10; i < texts.Count; i += 10)
    {
        texts[i].text = ((i * 7919) + f).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }
});

Console.WriteLine($"{elements} UI elements ({images.Count} sliced images, {texts.Count} texts), {window.Width}x{window.Height}, {SystemInfo.graphicsDeviceVersion}");
Console.WriteLine($"  nothing changing:      {still,8:F1} frames/s  ({1000 / still:F2} ms a frame), {window.Renderer.LastFrameMeshes} meshes a frame");
Console.WriteLine($"  all changing per frame: {changing,8:F1} frames/s  ({1000 / changing:F2} ms a frame)");
return 0;
