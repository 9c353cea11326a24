/*
 * Reads a resource's bytes in one task, CoLoad, which Init starts after storing the mode. Sync
 * mode reads the file and finishes without yielding; Async mode passes the resolved URL to an
 * HxWWWLoader, waits for it and takes its data. Every path ends in OnFinish, with null for
 * failure.
 */
using System.Collections;
using Felt;

namespace Hexcore;

/// <summary>The bytes of a relative resource path, the persistent copy first; read at once (Sync) or through a web load (Async).</summary>
public sealed class HotBytesLoader : AbstractResourceLoader
{
    private HxWWWLoader? _wwwLoader;
    private LoaderMode _loaderMode;
    private string? _fullUrl;

    public byte[]? Bytes { get; private set; }

    /// <summary>The transfer's progress while it runs, read when asked rather than copied every frame.</summary>
    public override float Progress
    {
        // Falls back to the base value in Sync mode, before the web loader exists and once this
        // loader has completed.
        get => !IsCompleted && _wwwLoader is { } web ? web.Progress : base.Progress;
        protected set => base.Progress = value;
    }

    public static HotBytesLoader Load(string path, LoaderMode loaderMode) => AutoNew<HotBytesLoader>(path, null, false, loaderMode);

    protected override void Init(string url, object?[] args)
    {
        base.Init(url, args);
        // A missing or differently typed first argument counts as Async.
        _loaderMode = args.Length > 0 && args[0] is LoaderMode mode ? mode : LoaderMode.Async;
        StartTask(CoLoad(url));
    }

    protected override void DoDispose()
    {
        _wwwLoader?.Release();
        _wwwLoader = null;
    }

    private IEnumerator CoLoad(string path)
    {
        // The flag follows the mode because _fullUrl feeds a web request in Async but a direct
        // file read in Sync.
        var found = ResourcePathResolver.GetResourceFullPath(path, _loaderMode == LoaderMode.Async, out _fullUrl, true);
        if (found == GetResourceFullPathType.Invalid)
        {
            if (Application.isDebugBuild)
            {
                Log.Error("[HotBytesLoader]Error Path: {0}", path);
            }

            OnFinish(null);
            yield break;
        }

        if (_loaderMode == LoaderMode.Sync)
        {
            // Outside the authoring tool, an in-app file is read by its relative path instead of
            // _fullUrl.
            Bytes = found == GetResourceFullPathType.InApp && !PlatformNames.IsAuthoringTool
                ? ResourceReads.LoadSyncFromStreamingAssets(path)
                : ResourceReads.ReadAllBytes(_fullUrl!);
            OnFinish(Bytes);
            yield break;
        }

        _wwwLoader = HxWWWLoader.Load(_fullUrl!);
        if (!_wwwLoader.IsCompleted)
        {
            yield return _wwwLoader;
        }

        if (!_wwwLoader.IsSuccess)
        {
            Log.Error("[HotBytesLoader]Error Load WWW: {0}", _fullUrl);
            OnFinish(null);
            yield break;
        }

        // Set before OnFinish, so a completion call-back can already read Bytes.
        Bytes = _wwwLoader.Www!.downloadHandler!.data;
        OnFinish(Bytes);
    }
}
