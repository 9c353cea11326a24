using System.Collections;
using Felt;

namespace Hexcore;

/// <summary>
/// One sprite-atlas asset through the shared asset-file loader, reference-counted per path. The
/// sprite's name belongs to each call, so callers sharing the loader may ask for different sprites.
/// </summary>
public sealed class HxSpriteAtlasLoader : AbstractResourceLoader
{
    public AssetFileLoader? AssetFileBridge { get; private set; }

    public string Path { get; private set; } = "";

    public SpriteAtlas? Asset => ResultObject as SpriteAtlas;

    public override float Progress => AssetFileBridge?.Progress ?? 0f;

    public static HxSpriteAtlasLoader Load(string path, string spriteName, Action<bool, Sprite?>? callback = null) =>
        AutoNew<HxSpriteAtlasLoader>(path, callback is null ? null : (isOk, obj) =>
            callback(isOk, obj is SpriteAtlas atlas ? atlas.GetSprite(spriteName) : null));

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
