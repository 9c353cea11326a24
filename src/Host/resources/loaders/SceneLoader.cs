using System.Collections;
using Felt;

namespace Hexcore;

/// <summary>
/// Loads the scene of a scene bundle additively; loading the next scene through it unloads the
/// previous one. Each call gets its own loader, whose call-back receives only the success flag.
/// </summary>
public sealed class SceneLoader : AbstractResourceLoader
{
    private AssetFileLoader? _assetFileBridge;
    private LoaderMode _mode;
    private string _url = "";
    private string _sceneName = "";
    private string? _loadedSceneName;

    /// <summary>Read by the UI module: whether its window root survives scene changes. Not consulted here.</summary>
    public static bool isLoadSceneAdditive
    {
        get => Loaders.IsLoadSceneAdditive;
        set => Loaders.IsLoadSceneAdditive = value;
    }

    /// <summary>The loader of the scene loaded last through this class.</summary>
    public static SceneLoader? preSceneLoader => Loaders.PreviousScene;

    public string SceneName => _sceneName;

    public override float Progress => _assetFileBridge?.Progress ?? 0f;

    public static SceneLoader Load(string url, Action<bool>? callback = null, LoaderMode mode = LoaderMode.Async)
    {
        UnloadPreScene();
        LoaderDelgate? completion = callback is null ? null : (isOk, _) => callback(isOk);
        var loader = AutoNew<SceneLoader>(url, completion, true, mode);
        Loaders.PreviousScene = loader;
        return loader;
    }

    /// <summary>Unloads the scene of the previous <see cref="Load"/>, if it is still loaded, and forgets that loader.</summary>
    public static void UnloadPreScene()
    {
        var loaders = Loaders;
        if (loaders.PreviousScene is not { } previous)
        {
            return;
        }

        var name = previous._loadedSceneName;
        previous._loadedSceneName = null;
        if (name is not null && SceneManager.GetSceneByName(name) is not null)
        {
            SceneManager.UnloadSceneAsync(name);
        }

        loaders.PreviousScene = null;
    }

    protected override void Init(string url, object?[] args)
    {
        base.Init(url, args);
        _mode = args.Length > 0 && args[0] is LoaderMode m ? m : LoaderMode.Async;
        _url = url;
        StartTask(CoLoad());
    }

    // The bundle goes at once: the scene's objects were copied out of it when it loaded.
    protected override void OnReadyDisposed()
    {
        if (_assetFileBridge is { IsDisposed: false })
        {
            _assetFileBridge.ForceDispose();
        }
    }

    protected override void DoDispose()
    {
        if (_assetFileBridge is { IsDisposed: false })
        {
            _assetFileBridge.Release();
        }

        _assetFileBridge = null;
        if (_loadedSceneName is not null)
        {
            if (SceneManager.GetSceneByName(_loadedSceneName) is not null)
            {
                SceneManager.UnloadSceneAsync(_loadedSceneName);
            }

            _loadedSceneName = null;
        }
    }

    private IEnumerator CoLoad()
    {
        _sceneName = Path.GetFileNameWithoutExtension(_url);
        _assetFileBridge = AssetFileLoader.Load(_url, null, _mode);
        if (!_assetFileBridge.IsCompleted)
        {
            // Waiting on the loader itself resumes this task in the frame the loader completes.
            yield return _assetFileBridge;
        }

        if (_assetFileBridge.IsError)
        {
            Log.Error("[SceneLoader]Load SceneLoader Failed(Error) when Finished: {0}", _url);
            _assetFileBridge.Release();
            _assetFileBridge = null;
            OnFinish(null);
            yield break;
        }

        _loadedSceneName = _sceneName;
        var operation = SceneManager.LoadSceneAsync(_sceneName, LoadSceneMode.Additive);
        if (operation is null)
        {
            // The bundle holds no scene of that name: that is a failed load, not a loaded scene.
            _loadedSceneName = null;
            OnFinish(null);
            yield break;
        }

        if (_mode == LoaderMode.Async)
        {
            yield return operation;
        }

        OnFinish(_assetFileBridge);
    }
}
