using Casino.Testing.Engine;

namespace Felt.Tests.Assets;

/// <summary>Asynchronous bundle loads decode their pictures on a worker and make every engine object on the main thread, once.</summary>
public sealed class BundlePictureDecodingTests : IDisposable
{
    private static readonly Color32 Gold = new(247, 201, 72, 255);
    private static readonly Color32 Blue = new(40, 90, 200, 128);
    private readonly Player _player = Player.CreateHeadless();
    private readonly List<string> _errors = new();
    private LogMessageHandler? _handler;

    public void Dispose()
    {
        if (_handler is not null)
        {
            EngineLog.logMessageReceived -= _handler;
        }

        AssetBundle.UnloadAllAssetBundles(true);
        _player.Dispose();
    }

    public sealed class Plate : Behaviour
    {
        public Sprite? background;
        public Sprite? button;
    }

    private static byte[] Png(int w, int h, Color32 color)
    {
        var t = new Texture2D(w, h);
        var pixels = new Color32[w * h];
        Array.Fill(pixels, color);
        t.SetPixels32(pixels);
        var png = t.EncodeToPNG();
        Object.DestroyImmediate(t);
        return png;
    }

    /// <summary>A window bundle: its template uses two of its three pictures.</summary>
    private static byte[] Window(byte[]? damagedButton = null)
    {
        var so = new SceneObject("Plate");
        so.AddComponent<Plate>();
        var json = ObjectTemplate.Save(so);
        Object.DestroyImmediate(so);
        json = json.Replace("\"background\": null", "\"background\": { \"asset\": \"bg\" }")
            .Replace("\"button\": null", "\"button\": { \"asset\": \"ok\" }");

        var bundle = new AssetBundleBuilder("ui/plate.prefab.hx");
        bundle.AddTemplate("Plate.prefab", json);
        bundle.AddTexture("bg", Png(40, 20, Gold));
        bundle.AddSprite("bg", "bg", null, new Vector2(0.5f, 0.5f), Vector4.zero);
        bundle.AddTexture("buttons", damagedButton ?? Png(16, 8, Blue));
        bundle.AddSprite("ok", "buttons", new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), new Vector4(2, 2, 2, 2));
        bundle.AddTexture("unused", Png(4, 4, Gold));
        return bundle.Build();
    }

    private List<string> CaptureErrors()
    {
        _handler = (text, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception)
            {
                _errors.Add(text);
            }
        };
        EngineLog.logMessageReceived += _handler;
        return _errors;
    }

    [Fact]
    public void A_template_loaded_asynchronously_gets_its_pictures_decoded_and_made_once()
    {
        var bundle = AssetBundle.LoadFromMemory(Window())!;
        var request = bundle.LoadAssetAsync<SceneObject>("plate.prefab");
        Assert.True(Frames.StepUntil(_player, () => request.isDone));

        var plate = Object.Instantiate((SceneObject)request.asset!).GetComponent<Plate>()!;
        var background = plate.background!.texture;
        Assert.Equal((40, 20), (background.width, background.height));
        Assert.All(background.GetPixels32(), p => Assert.Equal(Gold, p));
        Assert.Equal(Blue, plate.button!.texture.GetPixels32()[(3 * 16) + 3]);
        Assert.Equal(new Vector4(2, 2, 2, 2), plate.button.border);

        // The pictures are the bundle's own objects, the same ones a later load hands out.
        Assert.Same(background, bundle.LoadAsset<Texture2D>("bg"));
        Assert.Same(plate.button.texture, bundle.LoadAsset<Texture2D>("buttons"));
        Assert.Same(request.asset, bundle.LoadAsset<SceneObject>("plate.prefab"));
    }

    [Fact]
    public void A_picture_made_while_the_worker_decoded_it_is_the_one_the_request_uses()
    {
        var bundle = AssetBundle.LoadFromMemory(Window())!;
        var request = bundle.LoadAssetAsync<SceneObject>("plate.prefab");
        var made = bundle.LoadAsset<Texture2D>("bg")!;
        Assert.True(Frames.StepUntil(_player, () => request.isDone));

        var plate = ((SceneObject)request.asset!).GetComponent<Plate>()!;
        Assert.Same(made, plate.background!.texture);
    }

    [Fact]
    public void A_damaged_picture_fails_as_it_does_in_a_synchronous_load()
    {
        var damaged = Png(16, 8, Blue)[..40];
        var errors = CaptureErrors();
        var bundle = AssetBundle.LoadFromMemory(Window(damaged))!;
        var request = bundle.LoadAssetAsync<Texture2D>("buttons");
        Assert.True(Frames.StepUntil(_player, () => request.isDone));

        Assert.Null(request.asset);
        Assert.Contains(errors, e => e.Contains("'buttons' is not a PNG or JPEG image"));
    }

    [Fact]
    public void A_bundle_unloaded_while_its_pictures_decode_ends_the_request_empty_and_says_why()
    {
        var bundle = AssetBundle.LoadFromMemory(Window())!;
        var errors = CaptureErrors();
        var request = bundle.LoadAssetAsync<SceneObject>("plate.prefab");
        bundle.Unload(true);
        Assert.True(Frames.StepUntil(_player, () => request.isDone));

        Assert.Null(request.asset);
        Assert.Contains(errors, e => e.Contains("has been unloaded"));

        // Asked of the unloaded bundle, a request fails in its frame too, rather than in the call.
        errors.Clear();
        var late = bundle.LoadAssetAsync<Texture2D>("bg");
        Assert.True(Frames.StepUntil(_player, () => late.isDone));
        Assert.Null(late.asset);
        Assert.Contains(errors, e => e.Contains("has been unloaded"));

        // The name is free again: the same bundle opens and loads once more.
        var again = AssetBundle.LoadFromMemory(Window())!;
        var next = again.LoadAllAssetsAsync(typeof(Texture2D));
        Assert.True(Frames.StepUntil(_player, () => next.isDone));
        Assert.Equal(3, next.allAssets.Length);
    }
}
