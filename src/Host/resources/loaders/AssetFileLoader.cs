using System.Collections;
using System.Globalization;
using Felt;
using Felt.UI;

namespace Hexcore;

/// <summary>
/// One named asset: taken out of its bundle (the path plus the bundle extension is both the key
/// and the bundle's path), or, when "IsLoadAssetBundle" is 0, loaded from the built-in resources.
/// </summary>
public sealed class AssetFileLoader : AbstractResourceLoader
{
    private AssetBundleLoader? _bundleLoader;
    private LoaderMode _loaderMode;
    private bool _fromResources;

    /// <summary>Whether assets come from bundles (configuration "IsLoadAssetBundle", non-zero by default).</summary>
    public bool IsLoadAssetBundle { get; private set; }

    public Felt.Object? Asset => ResultObject as Felt.Object;

    /// <summary>The bundle loader's progress; 0 without one.</summary>
    public override float Progress => _bundleLoader?.Progress ?? 0f;

    /// <summary>Loading assets straight from the project is for the authoring tool only; never in a player.</summary>
    public static bool IsEditorLoadAsset =>
        PlatformNames.IsAuthoringTool && AppEngine.GetConfig("Hexcore", "IsEditorLoadAsset", false) is { } value && value.Trim() != "0";

    public static AssetFileLoader Load(string path, LoaderDelgate? assetFileLoadedCallback = null, LoaderMode loaderMode = LoaderMode.Async)
    {
        var mapped = AssetMapper.getFilePath(path) + BundleLoading.AssetBundleExt;
        return AutoNew<AssetFileLoader>(mapped, assetFileLoadedCallback, false, loaderMode);
    }

    /// <summary>
    /// Gives each material on <paramref name="renderer"/> the shader registered under its shader's
    /// name again, so materials that arrived with a bundle draw with this player's shaders.
    /// </summary>
    public static void RefreshMaterialsShaders(Component renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        foreach (var graphic in renderer.sceneObject.GetComponents<Graphic>())
        {
            var material = graphic.material;
            if (material?.shader is { } shader && Shader.Find(shader.name) is { } found)
            {
                material.shader = found;
            }
        }
    }

    protected override void Init(string url, object?[] args)
    {
        base.Init(url, args);
        _loaderMode = args.Length > 0 && args[0] is LoaderMode mode ? mode : LoaderMode.Async;
        StartTask(CoLoad(url));
    }

    protected override void DoDispose()
    {
        if (_fromResources)
        {
            // Templates stay with the built-in resources until unused assets are freed; other assets go now.
            if (Asset is { } asset && asset is not SceneObject and not Component && !asset.IsDestroyed)
            {
                Felt.Resources.UnloadAsset(asset);
            }
        }
        else
        {
            _bundleLoader?.Release();
            _bundleLoader = null;
        }
    }

    private static bool ReadIsLoadAssetBundle()
    {
        var value = AppEngine.GetConfig("Hexcore", "IsLoadAssetBundle", false);
        return value is null || !int.TryParse(value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) || number != 0;
    }

    private static string WithoutLastExtension(string path)
    {
        var dot = path.LastIndexOf('.');
        return dot > path.LastIndexOf('/') ? path[..dot] : path;
    }

    private IEnumerator CoLoad(string path)
    {
        IsLoadAssetBundle = ReadIsLoadAssetBundle();
        if (!IsLoadAssetBundle)
        {
            _fromResources = true;
            var resource = Felt.Resources.Load(WithoutLastExtension(path));
            if (resource is null)
            {
                Log.Error("Asset is NULL(from Resources Folder): {0}", path);
            }

            OnFinish(resource);
            yield break;
        }

        _bundleLoader = AssetBundleLoader.Load(path, null, _loaderMode);
        var bundleLoader = _bundleLoader;
        if (!bundleLoader.IsCompleted && !IsReadyDisposed)
        {
            yield return new LoaderWait(() => bundleLoader.IsCompleted || IsReadyDisposed);
        }

        if (!_bundleLoader.IsCompleted)
        {
            // Released before its bundle arrived: nobody waits for the asset any more.
            _bundleLoader.Release();
            _bundleLoader = null;
            OnFinish(null);
            yield break;
        }

        if (!_bundleLoader.IsSuccess)
        {
            Log.Error("[AssetFileLoader]Load BundleLoader Failed(Error) when Finished: {0}", path);
            _bundleLoader.Release();
            _bundleLoader = null;
            OnFinish(null);
            yield break;
        }

        var begin = Time.realtimeSinceStartup;
        var bundle = _bundleLoader.Bundle!;
        var assetName = Path.GetFileName(WithoutLastExtension(path)).ToLowerInvariant();
        Felt.Object? asset;
        if (bundle.isStreamedSceneAssetBundle)
        {
            // A scene bundle has no asset to hand out; the module stands in as a non-null result.
            OnFinish(HxResourceModule.Instance);
            yield break;
        }

        if (_loaderMode == LoaderMode.Sync)
        {
            asset = bundle.LoadAsset(assetName);
        }
        else
        {
            var request = bundle.LoadAssetAsync(assetName);
            yield return request;
            asset = request.asset;
        }

        LoadRequestLog.LoadTime("AssetFileBridge", path, begin);
        if (asset is null)
        {
            Log.Error("Asset is NULL: {0}", path);
            OnFinish(null);
            yield break;
        }

        _bundleLoader.PushLoadedAsset(asset);
        asset.name = string.Format(CultureInfo.InvariantCulture, "{0}~{1}", asset, Url);
        OnFinish(asset);
    }
}
