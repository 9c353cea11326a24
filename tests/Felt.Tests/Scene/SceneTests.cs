/*
 * Checks loading and unloading scenes through the static SceneManager, starting from the headless
 * player's "Main" scene. The constructor registers two scenes as delegates that build their
 * objects when the scene is loaded. Loads and unloads are requests carried out during a frame, so
 * the tests look at the state, step the player and look again. One test supplies a scene from a
 * saved object template instead of a delegate.
 */
namespace Felt.Tests.Scene;

public sealed class SceneTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public SceneTests()
    {
        // The field initializer has already created the player when this body runs, so the scenes
        // are registered with a live player.
        Recorder.Journal.Clear();
        SceneManager.RegisterScene("Lobby", _ => new SceneObject("lobby-root").AddComponent<Recorder>());
        SceneManager.RegisterScene("Popup", _ => new SceneObject("popup-root"));
    }

    public void Dispose() => _player.Dispose();

    [Fact]
    public void A_single_load_replaces_the_scenes_at_the_end_of_the_frame_but_keeps_objects_kept_on_load()
    {
        var kept = new SceneObject("kept");
        kept.AddComponent<Recorder>();
        Object.DontDestroyOnLoad(kept);
        var dropped = new SceneObject("dropped");
        dropped.AddComponent<Recorder>();
        var loaded = new List<string>();
        SceneManager.sceneLoaded += (s, mode) => loaded.Add($"{s.name}:{mode}");

        SceneManager.LoadScene("Lobby");
        // The request alone changes nothing; the old scene stays active until the step.
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        _player.Step();

        Assert.Equal("Lobby", SceneManager.GetActiveScene().name);
        // The kept object reports a scene named "DontDestroyOnLoad", but that one isn't included
        // in the count.
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal("DontDestroyOnLoad", kept.scene.name);
        Assert.NotNull(SceneObject.Find("kept"));
        Assert.NotNull(SceneObject.Find("lobby-root"));
        Assert.Equal(["Lobby:Single"], loaded);
        Assert.Contains("dropped.OnDestroy", Recorder.Journal);
        Assert.Contains("lobby-root.Awake", Recorder.Journal);
    }

    [Fact]
    public void Additive_loads_and_unloads_keep_the_active_scene()
    {
        var op = SceneManager.LoadSceneAsync("Popup", LoadSceneMode.Additive)!;
        Assert.False(op.isDone);
        _player.Step();
        Assert.True(op.isDone);
        Assert.Equal(2, SceneManager.sceneCount);
        // An additive load raises the count to 2 but doesn't make the new scene active.
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        var popup = SceneManager.GetSceneByName("Popup")!;
        Assert.Equal(["popup-root"], popup.GetRootObjects().Select(o => o.name));

        var unload = SceneManager.UnloadSceneAsync("Popup")!;
        _player.Step();
        Assert.True(unload.isDone);
        Assert.False(popup.isLoaded);
        Assert.Null(SceneObject.Find("popup-root"));
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void Unknown_scenes_and_the_last_scene_are_refused_with_a_message()
    {
        var messages = new List<string>();
        LogMessageHandler handler = (text, _, _) => messages.Add(text);
        EngineLog.logMessageReceived += handler;
        try
        {
            // An unknown name is refused at once with null and a log message, not with an
            // exception.
            Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
            SceneManager.UnloadSceneAsync(SceneManager.GetActiveScene());
            // Gives a postponed unload the chance to happen, so the final isLoaded check means
            // that it was truly refused.
            _player.Step();
        }
        finally
        {
            EngineLog.logMessageReceived -= handler;
        }

        Assert.Contains(messages, m => m.Contains("Scene 'Nowhere' couldn't be loaded"));
        Assert.Contains(messages, m => m.Contains("only loaded scene"));
        Assert.True(SceneManager.GetActiveScene().isLoaded);
    }

    [Fact]
    public void A_scene_can_come_from_a_template()
    {
        var source = new SceneObject("Hall");
        new SceneObject("Tile").transform.SetParent(source.transform);
        var json = ObjectTemplate.Save(source);
        // Destroyed at once, so whatever is found under "Hall" later must have come from the
        // template.
        Object.DestroyImmediate(source);

        SceneManager.AddSceneSource(new TemplateSceneSource("Hall", json));
        SceneManager.LoadScene("Hall");
        _player.Step();

        Assert.Equal("Hall", SceneManager.GetActiveScene().name);
        // The path starts with the template's own root object, so loading keeps that object and
        // its child intact.
        Assert.NotNull(SceneObject.Find("Hall/Tile"));
    }
}
