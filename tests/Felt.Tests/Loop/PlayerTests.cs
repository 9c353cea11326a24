/*
 * Runs a headless player through frames and checks that posted work and awaited continuations wait
 * for Step, that the clock advances by capped frame times, and that pause, focus and log messages
 * reach their listeners. xUnit builds a new instance of the class for each test case, so each case
 * gets its own player and Dispose releases it afterwards. Tests that replace the synchronization
 * context or the log console keep the old value and restore it in a finally block.
 */
namespace Felt.Tests.Loop;

public sealed class PlayerTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_at_the_next_frame()
    {
        // Managed thread ids are positive, so -1 marks work that has not run yet.
        var ranOn = -1;
        var thread = new Thread(() => _player.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        thread.Start();
        // Joining first means the post has already happened, so the -1 below shows that the work
        // is queued and not merely late.
        thread.Join();
        Assert.Equal(-1, ranOn);
        _player.Step();
        Assert.Equal(_player.MainThreadId, ranOn);
    }

    [Fact]
    public void An_await_in_game_code_comes_back_on_the_main_thread_at_the_next_frame()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var resumedOn = -1;
        var previous = SynchronizationContext.Current;
        // The await in Body captures the current context, so this has to be set before Body is
        // called. It sends the rest of Body to the player's queue instead of a pool thread.
        SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext(_player.MainThread));
        try
        {
            async Task Body()
            {
                await gate.Task;
                resumedOn = Environment.CurrentManagedThreadId;
            }

            // Body runs synchronously up to the unfinished gate, so the context is captured before
            // the worker completes it.
            var body = Body();
            var worker = new Thread(() => gate.SetResult());
            worker.Start();
            worker.Join();
            Assert.Equal(-1, resumedOn);
            _player.Step();
            Assert.Equal(_player.MainThreadId, resumedOn);
            Assert.True(body.IsCompleted);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Theory]
    [InlineData(1f / 60f, 10, 10f / 60f)]
    [InlineData(1f, 3, 1f)] // each frame is capped at a third of a second
    public void Time_advances_by_the_capped_frame_time(float step, int frames, float expected)
    {
        // Ten steps of 1/60 give 1/6 s. Steps of 1 s count as 1/3 s each, so three bring Time.time
        // to 1, while realtimeSinceStartup adds up the uncapped 3 s.
        _player.RunFrames(frames, step);
        Assert.Equal(expected, Time.time, 4);
        Assert.Equal(frames, Time.frameCount);
        Assert.Equal(step * frames, Time.realtimeSinceStartup, 4);
    }

    [Fact]
    public void Pause_and_focus_reach_every_live_behaviour_once_per_change()
    {
        var listener = new SceneObject("l").AddComponent<AppListener>();
        _player.Step();
        _player.SetPaused(true);
        // Repeating the current state raises no event, so the list holds pause True once.
        _player.SetPaused(true);
        _player.SetFocused(false);
        _player.SetPaused(false);
        Assert.Equal(["pause True", "focus False", "pause False"], listener.Events);
    }

    [Fact]
    public void The_engine_log_console_switch_leaves_observers_listening_on_any_thread()
    {
        var heard = new List<string>();
        var console = new StringWriter();
        var oldConsole = EngineLog.Console;
        LogMessageHandler handler = (text, _, type) =>
        {
            // One message is logged from a worker, so the handler may run off the test thread.
            lock (heard)
            {
                heard.Add($"{type}:{text}");
            }
        };
        EngineLog.Console = console;
        EngineLog.logMessageReceived += handler;
        try
        {
            EngineLog.Log("shown");
            EngineLog.enabled = false;
            var t = new Thread(() => EngineLog.LogWarning("from a worker"));
            t.Start();
            t.Join();
            EngineLog.LogError("hidden");
        }
        finally
        {
            // This is set to true, not to a saved value, so the test assumes logging starts
            // enabled.
            EngineLog.enabled = true;
            EngineLog.Console = oldConsole;
            EngineLog.logMessageReceived -= handler;
        }

        Assert.Equal("shown" + Environment.NewLine, console.ToString());
        Assert.Equal(["Log:shown", "Warning:from a worker", "Error:hidden"], heard);
    }

    /// <summary>
    /// Records calls in arrival order as text, so one list comparison checks both the values and
    /// their sequence.
    /// </summary>
    private sealed class AppListener : Behaviour
    {
        public List<string> Events { get; } = new();

        protected internal override void OnApplicationPause(bool pauseStatus) => Events.Add($"pause {pauseStatus}");

        protected internal override void OnApplicationFocus(bool hasFocus) => Events.Add($"focus {hasFocus}");
    }
}
