using System.Collections;
using Casino.Host;
using Felt;

namespace Hexcore;

/// <summary>Opens an asset bundle from its bytes, at once or over frames (<see cref="Mode"/>).</summary>
public sealed class HxAssetBundleParser
{
    private readonly float _startTime;

    public HxAssetBundleParser(string relativePath, byte[] bytes, Action<AssetBundle?>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        RelativePath = relativePath;
        Callback = callback;
        _startTime = Time.realtimeSinceStartup;
        var filtered = BundleBytesFilter(relativePath, bytes);
        switch (Mode)
        {
            case CAssetBundleParserMode.Sync:
                OnFinish(AssetBundle.LoadFromMemory(filtered));
                break;
            case CAssetBundleParserMode.Async:
                CreateRequest = AssetBundle.LoadFromMemoryAsync(filtered);
                CreateRequest.priority = HostRun.Current.Loaders.NextParsePriority++;
                AbstractResourceLoader.StartTask(WaitCreate(CreateRequest));
                break;
            default:
                throw new InvalidOperationException("Error CAssetBundleParserMode: " + Mode);
        }
    }

    /// <summary>How bundles are opened; at once by default.</summary>
    public static CAssetBundleParserMode Mode
    {
        get => HostRun.Current.Loaders.ParserMode;
        set => HostRun.Current.Loaders.ParserMode = value;
    }

    /// <summary>Turns a bundle file's bytes into the bundle's bytes (path, bytes) → bytes; the identity by default.</summary>
    public static Func<string, byte[], byte[]> BundleBytesFilter
    {
        get => HostRun.Current.Loaders.BundleBytesFilter;
        set => HostRun.Current.Loaders.BundleBytesFilter = value;
    }

    public bool IsDisposed { get; private set; }

    public bool UnloadAllAssets { get; private set; }

    public Action<AssetBundle?>? Callback { get; }

    public bool IsFinished { get; private set; }

    public AssetBundle? Bundle { get; private set; }

    public AssetBundleCreateRequest? CreateRequest { get; private set; }

    public string RelativePath { get; }

    public float Progress => IsFinished ? 1f : CreateRequest?.progress ?? 0f;

    /// <summary>Seconds the bundle took to open; -1 while it is opening.</summary>
    public float ParseTime { get; private set; } = -1;

    /// <summary>Unloads the bundle (with the assets made from it when <paramref name="unloadAllAssets"/>).</summary>
    public void Dispose(bool unloadAllAssets)
    {
        UnloadAllAssets = unloadAllAssets;
        if (Bundle is not null && !Bundle.IsDestroyed)
        {
            Bundle.Unload(unloadAllAssets);
        }

        IsDisposed = true;
    }

    private IEnumerator WaitCreate(AssetBundleCreateRequest request)
    {
        yield return request;
        OnFinish(request.assetBundle);
    }

    private void OnFinish(AssetBundle? bundle)
    {
        IsFinished = true;
        Bundle = bundle;
        ParseTime = Time.realtimeSinceStartup - _startTime;
        if (IsDisposed)
        {
            // Nobody wants it any more: do not keep the bundle's name taken.
            bundle?.Unload(UnloadAllAssets);
            return;
        }

        Callback?.Invoke(bundle);
    }
}
