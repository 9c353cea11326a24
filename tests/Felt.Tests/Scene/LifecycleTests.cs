/*
 * Runs the scenario table against a headless player, and tests the life-cycle rules that a hook
 * journal alone can't show: exceptions, null comparison, delayed destruction and quitting.
 * Recorder.Journal is static, so the constructor empties it before each test. Most effects arrive
 * at a frame boundary, so the tests check the state both before and after stepping the player.
 */
namespace Felt.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Passes the keys alone, so each scenario is its own named case and new table entries are
    /// picked up without a change here.
    /// </summary>
    public static TheoryData<string> Scenarios => new(LifecycleScenarios.All.Keys);

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Hooks_arrive_in_the_expected_order(string scenario)
    {
        var (run, expected) = LifecycleScenarios.All[scenario];
        run(_player);
        Assert.Equal(expected, string.Join(" ", Recorder.Journal));
    }

    [Fact]
    public void An_exception_in_one_update_does_not_stop_the_others_or_the_frame()
    {
        var errors = new List<string>();
        LogMessageHandler handler = (text, _, type) =>
        {
            if (type == LogType.Exception)
            {
                errors.Add(text);
            }
        };
        EngineLog.logMessageReceived += handler;
        try
        {
            // The failing behaviour is created first, so that its exception would keep the good
            // one from updating if it escaped.
            new SceneObject("bad").AddComponent<Recorder>().OnUpdate = _ => throw new InvalidOperationException("boom");
            new SceneObject("good").AddComponent<Recorder>();
            _player.RunFrames(2);
        }
        finally
        {
            EngineLog.logMessageReceived -= handler;
        }

        Assert.Equal(2, Recorder.Journal.Count(e => e == "good.Update"));
        // The failing behaviour still gets its LateUpdate in both frames, so an exception doesn't
        // disable it.
        Assert.Equal(2, Recorder.Journal.Count(e => e == "bad.LateUpdate"));
        Assert.Equal(["InvalidOperationException: boom", "InvalidOperationException: boom"], errors);
    }

    [Fact]
    public void Destroyed_objects_compare_equal_to_null_and_lose_their_components()
    {
        var so = new SceneObject("x");
        var rec = so.AddComponent<Recorder>();
        Object.Destroy(so);
        // The comparison goes through the engine's own operator, which treats a destroyed object
        // as null although the C# reference isn't.
        Assert.True(so != null, "a deferred destroy keeps the object alive until the end of the frame");
        _player.Step();
        Assert.True(so.IsDestroyed);
        Assert.True(rec.IsDestroyed);
        Assert.True(so.Equals(null), "a destroyed object equals null");
        Assert.True(rec == (Object?)null);
        Assert.False(so);
        Assert.Null(SceneObject.Find("x"));
    }

    [Fact]
    public void Destroy_with_a_delay_waits_for_scaled_time()
    {
        var so = new SceneObject("later");
        Object.Destroy(so, 0.5f);
        // 29 frames are about 0.483 s and 31 are about 0.517 s. Frame 30 falls right on the 0.5 s
        // limit, where rounding could decide either way, so it isn't checked.
        _player.RunFrames(29, 1f / 60f);
        Assert.False(so.IsDestroyed);
        _player.RunFrames(2, 1f / 60f);
        Assert.True(so.IsDestroyed);
    }

    [Fact]
    public void Quit_tells_every_behaviour_and_ends_the_loop()
    {
        new SceneObject("a").AddComponent<Recorder>();
        var inactive = new SceneObject("b");
        inactive.SetActive(false);
        inactive.AddComponent<Recorder>();
        _player.Step();
        Application.Quit();
        // Quit is a request: the loop ends with the next step, which also delivers the quit hook.
        Assert.False(_player.HasQuit);
        _player.Step();
        Assert.True(_player.HasQuit);
        Assert.Contains("a.Quit", Recorder.Journal);
        // A behaviour on an inactive object isn't told, so "every behaviour" in the test's name
        // means the active ones.
        Assert.DoesNotContain("b.Quit", Recorder.Journal);
        var frames = Time.frameCount;
        _player.RunFrames(3);
        Assert.Equal(frames, Time.frameCount);
    }
}
