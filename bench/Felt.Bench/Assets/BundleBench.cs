using BenchmarkDotNet.Attributes;
using Felt;

namespace Felt.Bench.Assets;

/// <summary>Opening a bundle of about 20 MB (pictures, a template, text) and loading every asset in it.</summary>
[MemoryDiagnoser]
public class BundleBench
{
    private Player? _player;
    private byte[] _bundle = [];

    [GlobalSetup]
    public void Setup()
    {
        _player = Player.CreateHeadless();
        var random = new Random(7);
        var builder = new AssetBundleBuilder("bench/big.hx");
        for (var i = 0; i < 20; i++)
        {
            // Noise does not compress, so each picture is about 1 MB as PNG.
            var texture = new Texture2D(512, 512);
            var pixels = new Color32[512 * 512];
            for (var p = 0; p < pixels.Length; p++)
            {
                pixels[p] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
            }

            texture.SetPixels32(pixels);
            builder.AddTexture("picture" + i, texture.EncodeToPNG());
            builder.AddSprite("sprite" + i, "picture" + i, null, new Vector2(0.5f, 0.5f), Vector4.zero);
            Object.DestroyImmediate(texture);
        }

        var window = new SceneObject("Window");
        for (var i = 0; i < 200; i++)
        {
            new SceneObject("Row" + i).transform.SetParent(window.transform);
        }

        builder.AddTemplate("window.prefab", ObjectTemplate.Save(window));
        Object.DestroyImmediate(window);
        builder.AddText("strings", new byte[64 * 1024]);
        _bundle = builder.Build();
        Console.WriteLine($"// bundle size: {_bundle.Length / (1024.0 * 1024.0):F1} MiB");
    }

    [GlobalCleanup]
    public void Cleanup() => _player?.Dispose();

    [Benchmark]
    public int OpenAndLoadAll()
    {
        var bundle = AssetBundle.LoadFromMemory(_bundle)!;
        var count = bundle.LoadAllAssets().Length;
        bundle.Unload(true);
        return count;
    }

    [Benchmark]
    public bool OpenOnly()
    {
        var bundle = AssetBundle.LoadFromMemory(_bundle)!;
        var ok = bundle.Contains("window.prefab");
        bundle.Unload(true);
        return ok;
    }
}
