namespace Felt;

/// <summary>Loads, unloads and lists the scenes of the running player.</summary>
public static class SceneManager
{
    private static SceneRegistry Registry => (Player.Current ?? throw new InvalidOperationException("No engine player is running.")).Scenes;

    /// <summary>Raised after a scene has been loaded and built.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => Registry.SceneLoaded += value;
        remove => Registry.SceneLoaded -= value;
    }

    /// <summary>Raised after a scene's objects have been destroyed.</summary>
    public static event Action<Scene>? sceneUnloaded
    {
        add => Registry.SceneUnloaded += value;
        remove => Registry.SceneUnloaded -= value;
    }

    /// <summary>Raised with the old and the new active scene.</summary>
    public static event Action<Scene, Scene>? activeSceneChanged
    {
        add => Registry.ActiveSceneChanged += value;
        remove => Registry.ActiveSceneChanged -= value;
    }

    /// <summary>The number of loaded scenes (the scene of objects kept on load is not counted).</summary>
    public static int sceneCount => Registry.Loaded.Count;

    public static Scene GetActiveScene() => Registry.ActiveScene;

    public static bool SetActiveScene(Scene scene) => Registry.SetActive(scene);

    public static Scene GetSceneAt(int index) => Registry.Loaded[index];

    public static Scene? GetSceneByName(string name) => Registry.Loaded.Find(s => s.name == name);

    /// <summary>Makes an empty scene beside the loaded ones.</summary>
    public static Scene CreateScene(string name) => Registry.Create(name, name);

    /// <summary>Registers a scene made in code under a name that <see cref="LoadScene"/> accepts.</summary>
    public static void RegisterScene(string name, Action<Scene> build) => Registry.Register(name, build);

    /// <summary>Adds a source of scenes (templates, scene bundles).</summary>
    public static void AddSceneSource(ISceneSource source) => Registry.AddSource(source);

    public static void RemoveSceneSource(ISceneSource source) => Registry.RemoveSource(source);

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        Registry.QueueLoad(sceneName, mode);

    /// <summary>Loads a scene at the end of the current frame; null (with an error logged) when no source has it.</summary>
    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        Registry.QueueLoad(sceneName, mode);

    /// <summary>Unloads a scene at the end of the current frame.</summary>
    public static AsyncOperation? UnloadSceneAsync(string sceneName)
    {
        var scene = GetSceneByName(sceneName);
        if (scene is null)
        {
            EngineLog.LogError($"Scene '{sceneName}' is not loaded and cannot be unloaded.");
            return null;
        }

        return Registry.QueueUnload(scene);
    }

    public static AsyncOperation? UnloadSceneAsync(Scene scene) => Registry.QueueUnload(scene);

    /// <summary>Moves a root object into another loaded scene.</summary>
    public static void MoveGameObjectToScene(SceneObject sceneObject, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (sceneObject.transform.parent is not null)
        {
            throw new ArgumentException("Only root objects can move between scenes.", nameof(sceneObject));
        }

        sceneObject.RootScene?.RemoveRoot(sceneObject);
        scene.AddRoot(sceneObject);
    }

    internal static IEnumerable<Scene> AllScenes() => Player.Current?.Scenes.AllScenes() ?? [];

    internal static void MoveToDontDestroyOnLoad(SceneObject root) => Registry.KeepOnLoad(root);
}
