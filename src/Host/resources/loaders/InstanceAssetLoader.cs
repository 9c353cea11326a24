using System.Collections;
using Felt;

namespace Hexcore;

/// <summary>A fresh copy of a template for every call; each call gets its own, unshared loader.</summary>
public sealed class InstanceAssetLoader : AbstractResourceLoader
{
    private AssetFileLoader? _assetFileBridge;

    public SceneObject? InstanceAsset { get; private set; }

    public override float Progress => _assetFileBridge?.Progress ?? 0f;

    /// <summary>Loads a new copy; <paramref name="callback"/> gets (isOk, copy, <paramref name="args"/>).</summary>
    public static InstanceAssetLoader Load(string url, Action<bool, SceneObject?, object?[]>? callback = null, params object?[] args)
    {
        LoaderDelgate? completion = callback is null ? null : (isOk, result) => callback(isOk, result as SceneObject, args);
        return AutoNew<InstanceAssetLoader>(url, completion, true);
    }

    /// <summary>Loads only the asset file, so a later <see cref="Load"/> finds it ready; <paramref name="callback"/> gets whether it loaded.</summary>
    public static AssetFileLoader Preload(string path, Action<bool>? callback = null) =>
        AssetFileLoader.Load(path, (isOk, _) => callback?.Invoke(isOk));

    protected override void Init(string url, object?[] args)
    {
        base.Init(url, args);
        StartTask(CoLoad(url));
    }

    protected override void DoDispose()
    {
        if (InstanceAsset is not null)
        {
            Felt.Object.Destroy(InstanceAsset);
            InstanceAsset = null;
        }

        // The asset file was held for this copy only; give it back so its bundle can go too.
        _assetFileBridge?.Release();
        _assetFileBridge = null;
    }

    private IEnumerator CoLoad(string url)
    {
        _assetFileBridge = AssetFileLoader.Load(url);
        if (!_assetFileBridge.IsCompleted)
        {
            // Waiting on the loader itself resumes this task in the frame the loader completes.
            yield return _assetFileBridge;
        }

        if (!_assetFileBridge.IsSuccess || _assetFileBridge.Asset is not SceneObject template)
        {
            Log.Error("[InstanceAssetLoader]Error on assetfilebridge loaded... {0}", Url);
            OnFinish(null);
            yield break;
        }

        InstanceAsset = Felt.Object.Instantiate(template);
        OnFinish(InstanceAsset);
    }
}
