/*
 * Drives HxAsync chains on a player stepped by hand and checks when, in what order and on which
 * thread their steps run. Mark makes steps that append to _order, and tests compare that list
 * before and after running frames. A chain does nothing until the player is stepped, so a test can
 * build it whole and assert before it starts. Where a worker thread decides the finish, StepUntil
 * with a limit takes the place of a fixed number of frames.
 */
using System.Collections;
using Felt;
using Hexcore;

namespace Host.Tests.LuaExports;

public sealed class HxAsyncTests : IDisposable
{
    private readonly LuaExportsFixture _fx = new();
    private readonly List<string> _order = [];

    public void Dispose() => _fx.Dispose();

    private Player Player => _fx.Sandbox.Player;

    /// <summary>
    /// The frame count is read when the step runs, not when Mark is called, so an entry tells the
    /// frame of execution.
    /// </summary>
    private Action Mark(string what) => () => _order.Add($"{what}@{Time.frameCount}");

    [Fact]
    public void Steps_run_in_order_from_the_next_frame_with_frame_and_end_of_frame_waits()
    {
        var start = Time.frameCount;
        var chain = HxAsync.Start(Mark("start")).WaitForFrames(2).Then(Mark("after two")).WaitForEndOfFrame().Then(Mark("end of frame"));
        Assert.Empty(_order);

        Player.RunFrames(5, 0.1f);

        // With start = 10 the entries are 11, 13 and 13: the first step runs one frame after the
        // chain is built, two waited frames lead to 13, and the end-of-frame wait is over within
        // that same frame.
        Assert.Equal([$"start@{start + 1}", $"after two@{start + 3}", $"end of frame@{start + 3}"], _order);
        Assert.True(chain.IsFinished);
    }

    [Fact]
    public void WaitForSeconds_counts_game_time_on_the_manual_clock()
    {
        var chain = HxAsync.Start().WaitForSeconds(1f).Then(Mark("late"));

        // Nine frames of 0.1 make about 0.9 seconds, short of the wait. Three more make 1.2, which
        // leaves room for the frame in which the chain starts and for float rounding.
        Player.RunFrames(9, 0.1f);
        Assert.Empty(_order);
        Assert.False(chain.IsFinished);
        Player.RunFrames(3, 0.1f);
        Assert.Single(_order);
        Assert.True(chain.IsFinished);
    }

    [Fact]
    public void Until_waits_for_its_condition_and_When_runs_only_if_its_condition_holds()
    {
        var open = false;
        // The lambda reads the captured variable at each check, so setting open later releases the
        // chain. A When whose condition is false skips its own action only; the next When still
        // gets its turn.
        HxAsync.Start().Until(() => open).When(() => false, Mark("skipped")).When(() => true, Mark("taken"));

        Player.RunFrames(4, 0.1f);
        Assert.Empty(_order);
        open = true;
        Player.RunFrames(2, 0.1f);
        Assert.Single(_order);
        Assert.StartsWith("taken@", _order[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_step_is_logged_and_ends_the_chain()
    {
        // The exception does not come out of RunFrames. It ends up in the sandbox's errors, and
        // the chain counts as finished although its second step never ran.
        var chain = HxAsync.Start(() => throw new InvalidOperationException("step broke")).Then(Mark("never"));

        Player.RunFrames(3, 0.1f);

        Assert.True(chain.IsFinished);
        Assert.Empty(_order);
        Assert.Contains(_fx.Sandbox.Errors, e => e.Contains("step broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Thread_work_runs_off_the_main_thread_and_the_chain_goes_on_after_it()
    {
        // The gate holds the worker inside its step, so the chain cannot finish during the first
        // three frames however fast the thread is.
        using var gate = new ManualResetEventSlim();
        var workerThread = -1;
        var chain = HxAsync.Start().Thread(() =>
        {
            workerThread = Environment.CurrentManagedThreadId;
            gate.Wait();
        }).Then(Mark("after"));

        Player.RunFrames(3, 0.1f);
        Assert.False(chain.IsFinished);
        gate.Set();
        Assert.True(_fx.Sandbox.StepUntil(() => chain.IsFinished, 200));

        Assert.NotEqual(Player.MainThreadId, workerThread);
        Assert.Single(_order);
    }

    [Fact]
    public void A_script_function_given_to_Thread_runs_on_the_main_thread()
    {
        // Scripts reach members of exported types only.
        _fx.Env.Register([typeof(ThreadProbe)]);
        _fx.Env.Globals["probe"] = new ThreadProbe();
        // The chain is a Lua global so that the host can fetch the same object and watch
        // IsFinished.
        _fx.Lua("chain = CS.HxAsync.Start():Thread(function() probe:Record() end):WaitForFrames(1)");
        var chain = (HxAsync)_fx.Env.Globals["chain"]!;

        Assert.True(_fx.Sandbox.StepUntil(() => chain.IsFinished, 20));

        Assert.Equal(Player.MainThreadId, ((ThreadProbe)_fx.Env.Globals["probe"]!).ThreadId);
    }

    [Fact]
    public void A_chain_made_by_a_script_steps_a_script_task_and_WaitFinish_lets_a_host_task_wait_for_it()
    {
        // The task is a Lua table shaped like an IEnumerator. MoveNext logs before it returns, so
        // the call that brings n to 2 still writes step2 and then ends the task with false.
        _fx.Lua("""
            log = {}
            local task = { n = 0 }
            function task:MoveNext() self.n = self.n + 1; log[#log + 1] = 'step' .. self.n; return self.n < 2 end
            function task:Reset() end
            chain = CS.HxAsync.Start(function() log[#log + 1] = 'start' end):Coroutine(task):Then(function() log[#log + 1] = 'then' end)
            """);
        var chain = (HxAsync)_fx.Env.Globals["chain"]!;
        var waiter = new SceneObject("waiter").AddComponent<Coroutine_Runner>();
        var waited = false;
        // WaitFinish is yielded on by a separate component, so waited turns true only if the
        // chain's end reaches a coroutine outside the chain.
        waiter.YieldAndCallback(chain.WaitFinish(), () => waited = true);

        Player.RunFrames(4, 0.1f);

        Assert.Equal("start,step1,step2,then", _fx.Env.DoString("return table.concat(log, ',')")[0]);
        Assert.True(waited);
    }

    [Fact]
    public void A_step_added_to_a_finished_chain_starts_it_again()
    {
        var chain = HxAsync.Start(Mark("one"));
        Player.RunFrames(2, 0.1f);
        Assert.True(chain.IsFinished);

        chain.Then(Mark("two"));
        Assert.False(chain.IsFinished);
        Player.RunFrames(2, 0.1f);

        // Two entries in all mean that the restart ran only the added step and did not repeat
        // "one".
        Assert.Equal(2, _order.Count);
        Assert.True(chain.IsFinished);
    }

    [Fact]
    public void A_call_handed_over_from_a_worker_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        var ranOn = -1;
        var worker = new Thread(() => HxAsync.AddMainThreadCall(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // After Join the call has surely been handed over, so ranOn still being -1 shows that it
        // was queued and not run on the worker.
        worker.Join();
        Assert.Equal(-1, ranOn);

        Player.Step(0.1f);

        Assert.Equal(Player.MainThreadId, ranOn);
    }

    [Fact]
    public void _Thread_is_a_task_that_raises_what_the_work_raised()
    {
        var task = HxAsync._Thread(() => throw new InvalidOperationException("worker broke"));
        var runner = new SceneObject("r").AddComponent<Coroutine_Runner>();
        runner.StartCoroutine(Rethrows(task));

        // The worker's exception surfaces when the runner steps the task, and the test finds it by
        // its text in the sandbox's log.
        Assert.True(_fx.Sandbox.StepUntil(() => _fx.Sandbox.Count("worker broke") > 0, 200));
    }

    [Fact]
    public void Script_made_delegates_are_told_from_host_delegates()
    {
        var fromScript = ((Felt.Lua.LuaFunction)_fx.Lua("return function() end")!).ToDelegate<Action>();
        var local = 1;
        Action capturing = () => local++;

        Assert.True(LuaDelegates.IsScript(fromScript));
        // A combined delegate with a host part first and a script part last still counts as
        // script-made.
        Assert.True(LuaDelegates.IsScript(capturing + fromScript));
        Assert.False(LuaDelegates.IsScript(capturing));
        Assert.False(LuaDelegates.IsScript(Mark("host")));
    }

    /// <summary>
    /// Wraps the task in an outer enumerator, so the error has to pass through a nested coroutine
    /// to be seen.
    /// </summary>
    private static IEnumerator Rethrows(IEnumerator inner)
    {
        yield return inner;
    }

    public sealed class ThreadProbe
    {
        /// <summary>
        /// Starts at -1, which is no managed thread id, so a match with the main thread also proves
        /// that Record ran.
        /// </summary>
        public int ThreadId { get; private set; } = -1;

        public void Record() => ThreadId = Environment.CurrentManagedThreadId;
    }
}
