using System.Diagnostics;
using System.Globalization;
using Felt;
using Felt.Raylib;
using Felt.Raylib.Bench;

// Frames per second in the desktop window (VSync off).
//   [ELEMENTS [FRAMES]]              a UI screen: once with nothing changing (draw cost), once with
//                                    every plate recoloured and every tenth label rewritten each frame
//   plates ELEMENTS [FRAMES] [ROUNDS] the same screen through the engine against raw Raylib-cs grouped by texture
//   sprites N [FRAMES] [ROUNDS]       N rotated half-transparent sprites through the canvas against raw Raylib-cs
//   rawidle [SECONDS]                 the idle floor: processor cores a raw window at 60 frames a second takes
// plates and sprites alternate engine and raw rounds in one window and report the ratio of frame times.
if (!DisplayEnvironment.HasDisplay)
{
    Console.Error.WriteLine("This benchmark draws in a window: run it under xvfb-run -a.");
    return 2;
}

var mode = args.Length > 0 && !char.IsDigit(args[0][0]) ? args[0] : "screen";
var rest = mode == "screen" ? args : args[1..];
int Arg(int i, int fallback) => rest.Length > i ? int.Parse(rest[i], CultureInfo.InvariantCulture) : fallback;

using var window = RaylibWindow.Open(new WindowOptions { Title = "UI benchmark", Width = 1334, Height = 750, VSync = false, Sound = false });
if (mode == "rawidle")
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"CORES {RawScreens.IdleCores(Arg(0, 5)):0.000}"));
    return 0;
}

if (mode == "screen")
{
    return Screen(window, Arg(0, 500), Arg(1, 600));
}

var count = Arg(0, mode == "sprites" ? 2000 : 500);
var frames = Arg(1, 60);
var rounds = Arg(2, 21);
List<Felt.UI.Image> images = [];
List<Felt.UI.Text> texts = [];
var placement = SpriteScreen.Placement(count, window.Width, window.Height);
using var player = new Player(new PlayerOptions
{
    UsePreferences = false,
    Backend = window,
    BuildFirstScene = _ =>
    {
        if (mode == "sprites")
        {
            SpriteScreen.Build(placement);
        }
        else
        {
            (images, texts) = UiScreen.Build(count);
        }
    },
});
Application.targetFrameRate = -1;
player.RunFrame();
using var raw = new RawScreens();
var plates = UiScreen.Describe(images, texts);
var height = window.Height;
Action drawRaw = mode == "sprites" ? () => raw.Sprites(placement, height) : () => raw.Plates(plates, height);

using var self = System.Diagnostics.Process.GetCurrentProcess();

// Wall time a frame; processor time a frame over all the process's threads (the software
// rasteriser's included); and the frame loop thread's own processor time (the engine's work and the
// driver's on that thread), which moves least with what else runs on the machine.
(double Wall, double Cpu, double Main) Time(Action frame)
{
    for (var f = 0; f < 10; f++)
    {
        frame();
    }

    self.Refresh();
    var cpu0 = self.TotalProcessorTime;
    var main0 = ThreadClock.Milliseconds();
    var clock = Stopwatch.StartNew();
    for (var f = 0; f < frames; f++)
    {
        frame();
    }

    var wall = clock.Elapsed.TotalMilliseconds / frames;
    var main = (ThreadClock.Milliseconds() - main0) / frames;
    self.Refresh();
    return (wall, (self.TotalProcessorTime - cpu0).TotalMilliseconds / frames, main);
}

Console.WriteLine($"{mode}: {count} {(mode == "sprites" ? "sprites" : "elements")}, {frames} frames a round, {window.Width}x{window.Height}, {SystemInfo.graphicsDeviceVersion}");
var wallRatios = new List<double>();
var cpuRatios = new List<double>();
var mainRatios = new List<double>();
// One element changes colour each frame, so that no frame repeats the one before and every frame is drawn.
var first = Felt.Object.FindObjectsOfType<Felt.UI.Graphic>().FirstOrDefault();
var tick = 0;
void EngineFrame()
{
    if (first is not null)
    {
        first.color = (tick++ & 1) == 0 ? new Color(1, 1, 1, 0.8f) : new Color(1, 1, 1, 0.79f);
    }

    player.RunFrame();
}

for (var r = 1; r <= rounds; r++)
{
    // Engine and raw take turns, the first one alternating, so both meet the same load.
    (double Wall, double Cpu, double Main) e, w;
    if ((r & 1) == 1)
    {
        e = Time(EngineFrame);
        w = Time(() => RawScreens.Frame(drawRaw));
    }
    else
    {
        w = Time(() => RawScreens.Frame(drawRaw));
        e = Time(EngineFrame);
    }

    wallRatios.Add(e.Wall / w.Wall);
    cpuRatios.Add(e.Cpu / w.Cpu);
    mainRatios.Add(e.Main / w.Main);
    Console.WriteLine($"  round {r}: engine {e.Wall,7:F2} ms a frame ({e.Cpu,6:F2} ms processor, {e.Main,5:F2} ms on the loop thread; {window.Renderer.LastFrameMeshes} meshes, {window.Renderer.LastFrameDraws} draws), raw {w.Wall,7:F2} ms ({w.Cpu,6:F2}, {w.Main,5:F2} ms), ratio {e.Wall / w.Wall:F2}x ({e.Cpu / w.Cpu:F2}x, {e.Main / w.Main:F2}x)");
}

static string Summary(List<double> ratios)
{
    var r = ratios.Order().ToArray();
    return $"median {r[r.Length / 2]:F2}x, middle half {r[r.Length / 4]:F2}-{r[r.Length * 3 / 4]:F2}x, range {r[0]:F2}-{r[^1]:F2}x";
}

Console.WriteLine($"  ratio engine/raw, wall time:      {Summary(wallRatios)}");
Console.WriteLine($"  ratio engine/raw, processor time: {Summary(cpuRatios)}");
Console.WriteLine($"  ratio engine/raw, loop thread:    {Summary(mainRatios)}");
return 0;

static int Screen(RaylibWindow window, int elements, int frames)
{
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
            texts[i].text = ((i * 7919) + f).ToString("N0", CultureInfo.InvariantCulture);
        }
    });

    Console.WriteLine($"{elements} UI elements ({images.Count} sliced images, {texts.Count} texts), {window.Width}x{window.Height}, {SystemInfo.graphicsDeviceVersion}");
    Console.WriteLine($"  nothing changing:      {still,8:F1} frames/s  ({1000 / still:F2} ms a frame), {window.Renderer.LastFrameMeshes} meshes and {window.Renderer.LastFrameDraws} draws a frame");
    Console.WriteLine($"  all changing per frame: {changing,8:F1} frames/s  ({1000 / changing:F2} ms a frame)");
    return 0;
}
