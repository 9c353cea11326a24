using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Casino.Host;
using Felt;

namespace Host.Bench.Sheets;

/// <summary>
/// A preload of 50 downloaded sprite sheets (512 × 512, 64 sprites each) through
/// <c>TexturePackerLoader.preLoadDownloadPackImage</c>, stepped frame by frame until the counter is
/// 0. The goal is that no frame does more than 8 ms of work: the slowest frame and the frame count
/// of the last run are printed at the end. Waiting for the file reads between frames is not counted.
/// </summary>
[MemoryDiagnoser]
public class SheetPreloadBench
{
    private const int Sheets = 50;
    private const int Side = 512;
    private const int Cell = 64;
    private string? _root;
    private double _slowestMs;
    private int _frames;
    private int _over8;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("sheet-bench-").FullName;
        using var player = Player.CreateHeadless(Path.Combine(_root, "data"));
        var folder = Path.Combine(Application.persistentDataPath, "Resources", "Bench");
        Directory.CreateDirectory(folder);
        var texture = new Texture2D(Side, Side);
        var pixels = new Color32[Side * Side];
        var text = new StringBuilder(":format=40300\n:texture=sheet.png\n:size=512x512\n\n");
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)(i % Side), (byte)(i / Side), (byte)(i * 7), 255);
        }

        for (var y = 0; y < Side; y += Cell)
        {
            for (var x = 0; x < Side; x += Cell)
            {
                text.Append(CultureInfo.InvariantCulture, $"s{x}_{y};{x};{y};{Cell};{Cell};0.5;0.5;0;0;0;0\n");
            }
        }

        texture.SetPixels32(pixels);
        var png = texture.EncodeToPNG();
        for (var s = 0; s < Sheets; s++)
        {
            File.WriteAllBytes(Path.Combine(folder, $"sheet{s}.png"), png);
            File.WriteAllText(Path.Combine(folder, $"sheet{s}.tpsheet"), text.ToString());
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine(FormattableString.Invariant($"// slowest frame of the last preload: {_slowestMs:F2} ms over {_frames} frames, {_over8} above 8 ms (goal: none)"));
        if (_root is not null)
        {
            Directory.Delete(_root, true);
        }
    }

    [Benchmark]
    public double Preload()
    {
        using var player = Player.CreateHeadless(Path.Combine(_root!, "data"));
        HostRun.Start(player, HostOptions.Default);
        var main = new SceneObject("Main");
        DownloadMng.AddTo(main);
        var loader = TexturePackerLoader.AddTo(main);
        player.Step();
        loader.preLoadDownloadPackImage(Enumerable.Range(0, Sheets).Select(s => $"Bench/sheet{s}").ToArray());
        var slowest = 0.0;
        var frames = 0;
        var over8 = 0;
        var clock = new Stopwatch();
        while (loader.getLoadingPackCount() > 0)
        {
            SpinWait.SpinUntil(() => player.MainThread.Pending > 0, TimeSpan.FromMilliseconds(2));
            clock.Restart();
            player.Step();
            slowest = Math.Max(slowest, clock.Elapsed.TotalMilliseconds);
            over8 += clock.Elapsed.TotalMilliseconds > 8 ? 1 : 0;
            frames++;
        }

        _slowestMs = slowest;
        _frames = frames;
        _over8 = over8;
        return slowest;
    }
}
