using System.Diagnostics;
using System.Globalization;
using Felt;
using Felt.Rendering;
using Felt.Spine;
using Felt.Spine.Bench;
using Felt.UI;

// 100 skeletons of about 60 bones and 40 slots, each advanced, posed and drawn every frame by a
// headless player (the recording renderer counts calls and keeps nothing); then the time to read
// one skeleton's JSON. Goals: at most 2 ms a frame and no bytes allocated per frame once warm.
var inv = CultureInfo.InvariantCulture;
var count = args.Length > 0 ? int.Parse(args[0], inv) : 100;
var frames = args.Length > 1 ? int.Parse(args[1], inv) : 600;
const int Bones = 60;
const int Slots = 40;
var json = BenchSkeleton.Json(Bones, Slots);

var renderer = new RecordingRenderer(1334, 750, keepCalls: false);
using var player = new Player(new PlayerOptions { UsePreferences = false, Backend = new HeadlessBackend { Renderer = renderer } });
var texture = new Texture2D(64, 64) { name = "bench" };
var data = SkeletonJson.Read(json, Atlas.Parse(BenchSkeleton.AtlasText, "bench.atlas", [texture]), 0.01f, "bench.json");
var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
for (var i = 0; i < count; i++)
{
    var so = new SceneObject("spine" + i, typeof(RectTransform));
    so.transform.SetParent(canvas.transform, false);
    ((RectTransform)so.transform).anchoredPosition = new Vector2((i % 10 * 120) - 540, (i / 10 * 70) - 320);
    var graphic = so.AddComponent<SkeletonGraphic>();
    graphic.skeletonDataAsset = data;
    graphic.startingAnimation = "wave";
    graphic.startingLoop = true;
    graphic.Initialize(true);
}

for (var i = 0; i < 240; i++)
{
    player.Step();
}

GC.Collect();
var allocated = GC.GetAllocatedBytesForCurrentThread();
var clock = Stopwatch.StartNew();
for (var i = 0; i < frames; i++)
{
    player.Step();
}

clock.Stop();
var perFrame = clock.Elapsed.TotalMilliseconds / frames;
var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
Console.WriteLine(string.Create(inv, $"{count} skeletons ({data.Bones.Count} bones, {data.Slots.Count} slots): {perFrame:F3} ms a frame, {bytes:F1} B allocated a frame, {renderer.LastFrameDrawCalls} draw calls (goal: <= 2 ms, 0 B)"));

// Load time: the synthetic skeleton and, when run from the repository, the generated big win.
double Load(string text, string atlasText, Texture2D page, int rounds)
{
    SkeletonJson.Read(text, Atlas.Parse(atlasText, "load.atlas", [page]), 0.01f, "load.json");
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < rounds; i++)
    {
        SkeletonJson.Read(text, Atlas.Parse(atlasText, "load.atlas", [page]), 0.01f, "load.json");
    }

    return watch.Elapsed.TotalMilliseconds / rounds;
}

Console.WriteLine(string.Create(inv, $"load bench.json ({json.Length / 1024} KiB): {Load(json, BenchSkeleton.AtlasText, texture, 50):F3} ms"));
var bigWin = Path.Combine(AppContext.BaseDirectory, "../../../../../content/resources/Spine/BigWin");
if (File.Exists(bigWin + ".json"))
{
    var page = new Texture2D(512, 256) { name = "BigWin" };
    Console.WriteLine(string.Create(inv, $"load BigWin.json: {Load(File.ReadAllText(bigWin + ".json"), File.ReadAllText(bigWin + ".atlas.txt"), page, 50):F3} ms"));
}

return 0;
