using System.Collections;
using System.Globalization;
using Felt;

namespace Hexcore;

/// <summary>One texture through the shared asset-file loader, reference-counted per path; its description tells its size and format.</summary>
public sealed class TextureLoader : AbstractResourceLoader
{
    public AssetFileLoader? AssetFileBridge { get; private set; }

    public string Path { get; private set; } = "";

    public Texture2D? Asset => ResultObject as Texture2D;

    public override float Progress => AssetFileBridge?.Progress ?? 0f;

    public static TextureLoader Load(string path, Action<bool, Texture2D?>? callback = null) =>
        AutoNew<TextureLoader>(path, callback is null ? null : (isOk, obj) => callback(isOk, obj as Texture2D));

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

        var asset = AssetFileBridge.Asset;
        if (!AssetFileBridge.IsSuccess || asset is null)
        {
            Log.Error("[TextureLoader:OnAssetLoaded]Is not OK: {0}", url);
        }
        else
        {
            var texture = asset as Texture2D;
            Desc = string.Format(
                CultureInfo.InvariantCulture,
                "{0}*{1}-{2}-{3}",
                texture?.width ?? 0,
                texture?.height ?? 0,
                (texture?.width ?? 0) * (texture?.height ?? 0),
                texture?.format.ToString() ?? "");
        }

        OnFinish(asset);
    }
}
