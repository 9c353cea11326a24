using System.Collections;

namespace Felt.Tests.Tasks;

/// <summary>Tasks waiting for different things are kept apart by the scheduler; these cases check
/// that they still resume in start order, once per wait, and that none is lost on the way.</summary>
public sealed class TaskLaneTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly List<string> _log = new();
    private readonly Behaviour _host;

    public TaskLaneTests()
    {
        _host = new SceneObject("host").AddComponent<Behaviour>();
    }

    public void Dispose() => _player.Dispose();

    public static TheoryData<string, string[]> Journals => new()
    {
        // A timed wait, a ticker and a real-time wait that come due in the same frame, then a task
        // waiting for the first, which resumes in the very pass where the first ends: all in start order.
        {
            "mixed", ["a@0", "b@0", "c@0", "d@0", "b@1", "b@2", "a@3", "b@3", "c@3", "a@4", "b@4", "d@4"]
        },
        // One task going through every kind of wait in turn: each resumes once, in its own frame phase.
        {
            "cycle", ["cycle start@0", "cycle eof@1", "cycle next@2", "cycle timed@4", "cycle eof again@4", "cycle op@5", "cycle end@6"]
        },
        // A later task with a shorter wait resumes first; equal waits keep start order.
        {
            "timers", ["late@1", "early@3", "same@3"]
        },
    };

    [Theory]
    [MemberData(nameof(Journals))]
    public void Tasks_resume_in_start_order_once_per_wait(string scenario, string[] expected)
    {
        switch (scenario)
        {
            case "mixed":
                var a = _host.StartCoroutine(Steps("a", new WaitForSeconds(0.04f), null));
                _host.StartCoroutine(Steps("b", null, null, null, null));
                _host.StartCoroutine(Steps("c", new WaitForSecondsRealtime(0.04f)));
                _host.StartCoroutine(Steps("d", a));
                break;
            case "cycle":
                _host.StartCoroutine(Cycle());
                break;
            default:
                _host.StartCoroutine(Named("early", new WaitForSeconds(0.04f)));
                _host.StartCoroutine(Named("late", new WaitForSeconds(0.01f)));
                _host.StartCoroutine(Named("same", new WaitForSeconds(0.04f)));
                break;
        }
        _player.RunFrames(6, 1f / 60f);
        Assert.Equal(expected, _log);
    }

    [Fact]
    public void A_task_started_during_update_with_a_zero_wait_resumes_in_the_next_frame()
    {
        _player.Step();
        var starter = _host.sceneObject.AddComponent<Starter>();
        starter.OnUpdate = () => _host.StartCoroutine(Named("zero", new WaitForSeconds(0f)));
        _player.Step();
        Assert.Empty(_log);
        _player.Step();
        Assert.Equal(["zero@3"], _log);
    }

    [Fact]
    public void Stopped_timed_waits_are_forgotten_and_the_others_still_resume()
    {
        var stopped = Enumerable.Range(0, 300).Select(i => _host.StartCoroutine(Named("never" + i, new WaitForSeconds(1000f)))).ToList();
        _host.StartCoroutine(Named("short", new WaitForSeconds(0.05f)));
        var scheduler = _player.Tasks;
        Assert.Equal(301, scheduler.Count);
        stopped.ForEach(_host.StopCoroutine);
        _player.RunFrames(5, 1f / 60f);
        Assert.Equal(["short@3"], _log);
        Assert.Equal(0, scheduler.Count);
    }

    private IEnumerator Steps(string label, params object?[] waits)
    {
        _log.Add($"{label}@{Time.frameCount}");
        foreach (var wait in waits)
        {
            yield return wait;
            _log.Add($"{label}@{Time.frameCount}");
        }
    }

    private IEnumerator Named(string label, object wait)
    {
        yield return wait;
        _log.Add($"{label}@{Time.frameCount}");
    }

    private IEnumerator Cycle()
    {
        _log.Add($"cycle start@{Time.frameCount}");
        yield return new WaitForEndOfFrame();
        _log.Add($"cycle eof@{Time.frameCount}");
        yield return null;
        _log.Add($"cycle next@{Time.frameCount}");
        yield return new WaitForSeconds(0.03f);
        _log.Add($"cycle timed@{Time.frameCount}");
        yield return new WaitForEndOfFrame();
        _log.Add($"cycle eof again@{Time.frameCount}");
        var op = new Done();
        yield return op;
        _log.Add($"cycle op@{Time.frameCount}");
        yield return new WaitForEndOfFrame();
        yield return null;
        _log.Add($"cycle end@{Time.frameCount}");
    }

    private sealed class Done : IAsyncOperation
    {
        public bool isDone => true;
    }

    private sealed class Starter : Behaviour
    {
        public Action? OnUpdate { get; set; }

        protected internal override void Update()
        {
            OnUpdate?.Invoke();
            OnUpdate = null;
        }
    }
}
