using System.Collections;
using Felt;

namespace Hexcore;

/// <summary>One sprite through the shared asset-file loader, reference-counted per path.</summary>
public sealed class SpriteLoader : AbstractResourceLoader
{
    public AssetFileLoader? AssetFileBridge { get; private set; }

    public string Path { get; private set; } = "";

    public Sprite? Asset => ResultObject as Sprite;

    public override float Progress => AssetFileBridge?.Progress ?? 0f;

    public static SpriteLoader Load(string path, Action<bool, Sprite?>? callback = null) =>
        AutoNew<SpriteLoader>(path, callback is null ? null : (isOk, obj) =>
        {
            Log.Info("[SpriteLoader] {0} {1}", isOk, obj);
            callback(isOk, obj as Sprite);
        });

    protected override void Init(string url, object?[] args)
    {
        base.Init(url, args);
        Path = url;
        StartTask(Bridge(url));
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        AssetFileBridge?.Release();
        AssetFileBridge = null;
    }

    private IEnumerator Bridge(string url)
    {
        AssetFileBridge = AssetFileLoader.Load(url, null, LoaderMode.Async);
        while (!AssetFileBridge.IsCompleted)
        {
            yield return null;
        }

        OnFinish(AssetFileBridge.Asset);
    }
}
