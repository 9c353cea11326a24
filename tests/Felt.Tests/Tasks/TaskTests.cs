using System.Collections;

namespace Felt.Tests.Tasks;

public sealed class TaskTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly List<string> _log = new();
    private readonly Behaviour _host;

    public TaskTests()
    {
        _host = new SceneObject("host").AddComponent<Behaviour>();
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        _player.Dispose();
    }

    private IEnumerator Wait(YieldInstruction wait, string label)
    {
        yield return wait;
        _log.Add($"{label}@{Time.frameCount}");
    }

    [Theory]
    [InlineData(1f, 60)] // one second of game time at 60 frames per second
    [InlineData(2f, 30)] // twice as fast: half the frames
    public void WaitForSeconds_follows_the_time_scale(float scale, int frames)
    {
        Time.timeScale = scale;
        _host.StartCoroutine(Wait(new WaitForSeconds(1f), "done"));
        _player.RunFrames(frames - 1, 1f / 60f);
        Assert.Empty(_log);
        _player.RunFrames(1, 1f / 60f);
        Assert.Equal([$"done@{frames}"], _log);
    }

    [Fact]
    public void WaitForSeconds_never_ends_under_time_scale_zero_but_a_realtime_wait_does()
    {
        Time.timeScale = 0f;
        _host.StartCoroutine(Wait(new WaitForSeconds(0.1f), "scaled"));
        _host.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f), "real"));
        _player.RunFrames(120, 1f / 60f);
        Assert.Equal(["real@30"], _log);
        Time.timeScale = 1f;
        _player.RunFrames(6, 1f / 60f);
        Assert.Equal(["real@30", "scaled@126"], _log);
    }

    private IEnumerator Outer()
    {
        _log.Add("outer start");
        yield return Inner();
        _log.Add($"outer resumes@{Time.frameCount}");
    }

    private IEnumerator Inner()
    {
        _log.Add($"inner start@{Time.frameCount}");
        yield return null;
        yield return null;
        _log.Add($"inner end@{Time.frameCount}");
    }

    [Fact]
    public void A_nested_iterator_runs_inside_and_its_parent_resumes_in_the_same_frame()
    {
        _player.Step();
        _host.StartCoroutine(Outer());
        _player.RunFrames(3);
        Assert.Equal(["outer start", "inner start@1", "inner end@3", "outer resumes@3"], _log);
    }

    [Fact]
    public void A_task_can_wait_for_another_task_and_for_an_operation()
    {
        var op = new TestOperation();
        var inner = _host.StartCoroutine(Wait(new WaitForSeconds(0.05f), "inner"));
        _host.StartCoroutine(WaitFor(inner, "after inner"));
        _host.StartCoroutine(WaitFor(op, "after op"));
        _player.RunFrames(10);
        Assert.Equal(["inner@3", "after inner@3"], _log);
        op.Finish();
        _player.Step();
        Assert.Equal(["inner@3", "after inner@3", "after op@11"], _log);
    }

    [Fact]
    public void A_chain_of_waits_started_outside_in_resumes_in_the_frame_its_last_link_ends()
    {
        // Each link is started by the one before it, so it comes later in the walk than its waiter.
        var op = new TestOperation();
        IEnumerator Link(int depth)
        {
            yield return depth == 0 ? op : _host.StartCoroutine(Link(depth - 1));
            _log.Add($"link {depth}@{Time.frameCount}");
        }

        _host.StartCoroutine(Link(3));
        var never = new TestOperation();
        _host.StartCoroutine(WaitFor(never, "unrelated"));
        _player.RunFrames(3);
        op.Finish();
        _player.Step();
        Assert.Equal(["link 0@4", "link 1@4", "link 2@4", "link 3@4"], _log);
    }

    [Fact]
    public void A_task_that_resumed_in_the_frame_does_not_step_again_when_its_next_wait_ends_in_it()
    {
        var first = new TestOperation();
        var second = new TestOperation();
        IEnumerator Twice()
        {
            yield return first;
            _log.Add($"first@{Time.frameCount}");
            yield return second;
            _log.Add($"second@{Time.frameCount}");
        }

        IEnumerator FinishBoth()
        {
            yield return null;
            first.Finish();
            second.Finish();
        }

        _host.StartCoroutine(Twice());
        _host.StartCoroutine(FinishBoth());
        _player.Step();
        Assert.Equal(["first@1"], _log);
        _player.Step();
        Assert.Equal(["first@1", "second@2"], _log);
    }

    private IEnumerator WaitFor(object what, string label)
    {
        yield return what;
        _log.Add($"{label}@{Time.frameCount}");
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_check_once_per_frame()
    {
        var flag = false;
        _host.StartCoroutine(WaitFor(new WaitUntil(() => flag), "until"));
        _host.StartCoroutine(WaitFor(new WaitWhile(() => !flag), "while"));
        _player.RunFrames(5);
        flag = true;
        _player.Step();
        Assert.Equal(["until@6", "while@6"], _log);
    }

    private IEnumerator Ticker(string label)
    {
        while (true)
        {
            _log.Add($"{label}{Time.frameCount}");
            yield return null;
        }
    }

    [Fact]
    public void Tasks_end_when_their_object_is_destroyed_or_deactivated_but_not_when_the_behaviour_is_disabled()
    {
        var a = new SceneObject("a").AddComponent<Behaviour>();
        var b = new SceneObject("b").AddComponent<Behaviour>();
        var c = new SceneObject("c").AddComponent<Behaviour>();
        a.StartCoroutine(Ticker("a"));
        b.StartCoroutine(Ticker("b"));
        c.StartCoroutine(Ticker("c"));
        _player.Step();
        Object.Destroy(a.sceneObject);
        b.sceneObject.SetActive(false);
        c.enabled = false;
        _player.RunFrames(2);
        b.sceneObject.SetActive(true);
        _player.Step();
        Assert.Equal(["a0", "b0", "c0", "a1", "b1", "c1", "c2", "c3", "c4"], _log);
    }

    [Fact]
    public void StopCoroutine_by_handle_and_by_iterator_and_StopAll()
    {
        var first = _host.StartCoroutine(Ticker("x"));
        var routine = Ticker("y");
        _host.StartCoroutine(routine);
        _host.StartCoroutine(Ticker("z"));
        _player.Step();
        _host.StopCoroutine(first);
        _host.StopCoroutine(routine);
        _player.Step();
        _host.StopAllCoroutines();
        _player.Step();
        Assert.Equal(["x0", "y0", "z0", "x1", "y1", "z1", "z2"], _log);
        Assert.True(first.isDone);
    }

    private IEnumerator EndOfFrameTwice(string label)
    {
        yield return new WaitForEndOfFrame();
        _log.Add($"{label} eof{Time.frameCount}");
        yield return new WaitForEndOfFrame();
        _log.Add($"{label} eof{Time.frameCount}");
    }

    private sealed class Late : Behaviour
    {
        public List<string>? Log { get; set; }

        protected internal override void LateUpdate() => Log!.Add($"late{Time.frameCount}");
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_in_start_order_and_again_next_frame()
    {
        _host.sceneObject.AddComponent<Late>().Log = _log;
        _player.Step();
        _log.Clear();
        _host.StartCoroutine(EndOfFrameTwice("p"));
        _host.StartCoroutine(EndOfFrameTwice("q"));
        _player.RunFrames(2);
        Assert.Equal(["late2", "p eof2", "q eof2", "late3", "p eof3", "q eof3"], _log);
    }

    [Fact]
    public void An_exception_inside_a_task_ends_that_task_only()
    {
        _host.StartCoroutine(Throws());
        _host.StartCoroutine(Ticker("t"));
        _player.RunFrames(2);
        Assert.Equal(["t0", "t1", "t2"], _log);
    }

    private static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("task failure");
    }

    private sealed class TestOperation : IAsyncOperation
    {
        public bool isDone { get; private set; }

        public void Finish() => isDone = true;
    }
}
