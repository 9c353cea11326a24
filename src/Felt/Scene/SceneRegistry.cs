/*
 * Tracks which scenes one player has loaded, which one is active, and which named scenes can be
 * built from code callbacks or scene sources. QueueLoad and QueueUnload only record work;
 * ProcessPending later runs it in order through Load and Unload and completes each operation.
 * LoadNow goes straight to Load. Two scenes made on first use stay outside Loaded: one for objects
 * kept across loads, one for template assets. A Single load leaves both alone, and UnloadAll
 * clears them.
 */
namespace Felt;

/// <summary>The scenes of one player, and the loads and unloads waiting for the end of the frame.</summary>
internal sealed class SceneRegistry
{
    /// <summary>
    /// Builders by exact, case-sensitive name. Registering a name again replaces its builder, and a
    /// name found here wins over the sources.
    /// </summary>
    private readonly Dictionary<string, Action<Scene>> _codeScenes = new(StringComparer.Ordinal);
    /// <summary>
    /// Searched in the order added; the first source that has the name builds the scene.
    /// </summary>
    private readonly List<ISceneSource> _sources = new();
    private readonly List<PendingSceneOperation> _pending = new();
    private Scene? _keptOnLoad;
    private Scene? _assets;

    /// <summary>
    /// Makes an empty scene without running a builder, so ActiveScene is set from the start.
    /// </summary>
    public SceneRegistry(string firstSceneName)
    {
        ActiveScene = Create(firstSceneName, firstSceneName);
    }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public event Action<Scene, Scene>? ActiveSceneChanged;

    public List<Scene> Loaded { get; } = new();

    public Scene ActiveScene { get; private set; }

    /// <summary>The hidden scene that holds templates loaded as assets; not listed among the scenes.</summary>
    public Scene Assets => _assets ??= new Scene("Assets", "Assets", holdsAssets: true);

    /// <summary>
    /// Leaves ActiveScene alone and raises no event.
    /// </summary>
    public Scene Create(string name, string path)
    {
        var scene = new Scene(name, path);
        Loaded.Add(scene);
        return scene;
    }

    public bool SetActive(Scene scene)
    {
        // Also turns away the kept-on-load and asset scenes, which are not in Loaded.
        if (!scene.isLoaded || !Loaded.Contains(scene))
        {
            return false;
        }

        if (!ReferenceEquals(scene, ActiveScene))
        {
            var old = ActiveScene;
            ActiveScene = scene;
            ActiveSceneChanged?.Invoke(old, scene);
        }

        return true;
    }

    public void Register(string name, Action<Scene> build) => _codeScenes[name] = build;

    public void AddSource(ISceneSource source) => _sources.Add(source);

    public void RemoveSource(ISceneSource source) => _sources.Remove(source);

    /// <summary>
    /// Reads the live list lazily, so a caller that loads or unloads while iterating must copy it
    /// first, as UnloadAll does.
    /// </summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var scene in Loaded)
        {
            yield return scene;
        }

        if (_keptOnLoad is not null)
        {
            yield return _keptOnLoad;
        }
    }

    public void KeepOnLoad(SceneObject root)
    {
        _keptOnLoad ??= new Scene("DontDestroyOnLoad", "DontDestroyOnLoad");
        if (ReferenceEquals(root.RootScene, _keptOnLoad))
        {
            return;
        }

        // Leaving the old root list first keeps the object in one scene only, out of reach of that
        // scene's unload.
        root.RootScene?.RemoveRoot(root);
        _keptOnLoad.AddRoot(root);
    }

    public AsyncOperation? QueueLoad(string name, LoadSceneMode mode)
    {
        // Checked at queue time so that the caller learns of an unknown name at once, by a null
        // result.
        if (!CanBuild(name))
        {
            EngineLog.LogError($"Scene '{name}' couldn't be loaded: no scene of that name is registered or in a loaded scene bundle.");
            return null;
        }

        var op = new AsyncOperation();
        _pending.Add(new PendingSceneOperation(name, mode, null, op));
        return op;
    }

    public AsyncOperation? QueueUnload(Scene scene)
    {
        if (!scene.isLoaded)
        {
            EngineLog.LogError($"Scene '{scene.name}' is not loaded and cannot be unloaded.");
            return null;
        }

        var op = new AsyncOperation();
        // A non-null scene marks the item as an unload; the mode is then not read.
        _pending.Add(new PendingSceneOperation(scene.name, LoadSceneMode.Additive, scene, op));
        return op;
    }

    /// <summary>Builds a scene synchronously into a fresh active scene (the player's first scene).</summary>
    public void LoadNow(string name, LoadSceneMode mode) => Load(name, mode);

    /// <summary>Runs the loads and unloads asked for during the frame, in the order they were asked.</summary>
    public void ProcessPending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        // Work queued by a builder or event handler during this loop lands in the emptied list and
        // waits for the next call.
        var work = _pending.ToArray();
        _pending.Clear();
        foreach (var item in work)
        {
            if (item.Unload is not null)
            {
                Unload(item.Unload);
            }
            else
            {
                Load(item.Name, item.Mode);
            }

            // Reached even when a builder threw or an unload was refused, so completion means
            // handled, not succeeded.
            item.Operation.Complete();
        }
    }

    public void UnloadAll()
    {
        foreach (var scene in AllScenes().ToArray())
        {
            DestroyRoots(scene);
            scene.isLoaded = false;
        }

        Loaded.Clear();
        _keptOnLoad = null;
        if (_assets is not null)
        {
            DestroyRoots(_assets);
            _assets = null;
        }
    }

    private bool CanBuild(string name) => _codeScenes.ContainsKey(name) || _sources.Exists(s => s.HasScene(name));

    private void Load(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // Iterates over a copy because the loop shrinks Loaded.
            foreach (var scene in Loaded.ToArray())
            {
                DestroyRoots(scene);
                scene.isLoaded = false;
                Loaded.Remove(scene);
                SceneUnloaded?.Invoke(scene);
            }
        }

        // "levels/cave.scene" gets the name "cave" and keeps the full string as its path; a name
        // without a slash stays whole, dots included.
        var sceneName = name.Contains('/') ? Path.GetFileNameWithoutExtension(name) : name;
        var created = Create(sceneName, name);
        var previous = ActiveScene;
        // The scene being built is active so that the objects it makes land in it.
        ActiveScene = created;
        try
        {
            if (_codeScenes.TryGetValue(name, out var build))
            {
                build(created);
            }
            else
            {
                _sources.Find(s => s.HasScene(name))?.Build(name, created);
            }
        }
        catch (Exception ex)
        {
            // The scene stays loaded with whatever was built before the exception, and the events
            // below are still raised.
            EngineLog.LogException(ex);
        }

        // An additive load only borrowed the active slot, so it is given back without an event.
        // After a Single load the previous scene is unloaded, so the new one stays active.
        if (mode == LoadSceneMode.Additive && previous.isLoaded)
        {
            ActiveScene = previous;
        }
        else if (!ReferenceEquals(previous, created))
        {
            ActiveSceneChanged?.Invoke(previous, created);
        }

        SceneLoaded?.Invoke(created, mode);
    }

    private void Unload(Scene scene)
    {
        // An earlier item in the same batch may have unloaded it already.
        if (!scene.isLoaded)
        {
            return;
        }

        // Refusing the last scene guarantees that Loaded[0] exists below.
        if (Loaded.Count == 1 && ReferenceEquals(Loaded[0], scene))
        {
            EngineLog.LogWarning($"Scene '{scene.name}' is the only loaded scene and cannot be unloaded; load another scene instead.");
            return;
        }

        DestroyRoots(scene);
        scene.isLoaded = false;
        Loaded.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
        {
            var old = ActiveScene;
            ActiveScene = Loaded[0];
            ActiveSceneChanged?.Invoke(old, ActiveScene);
        }

        SceneUnloaded?.Invoke(scene);
    }

    private static void DestroyRoots(Scene scene)
    {
        // Destroying a root removes it from this list, hence the copy.
        foreach (var root in scene.RootObjectsView.ToArray())
        {
            Object.DestroyImmediate(root);
        }
    }

    private readonly record struct PendingSceneOperation(string Name, LoadSceneMode Mode, Scene? Unload, AsyncOperation Operation);
}
