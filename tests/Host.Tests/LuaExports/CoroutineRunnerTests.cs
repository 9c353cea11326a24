using System.Collections;
using Felt;
using Felt.Lua;

namespace Host.Tests.LuaExports;

public sealed class CoroutineRunnerTests : IDisposable
{
    private readonly LuaExportsFixture _fx = new();

    public CoroutineRunnerTests()
    {
        _fx.Env.Globals["runner"] = new SceneObject("runner").AddComponent<Coroutine_Runner>();
    }

    public void Dispose() => _fx.Dispose();

    private Player Player => _fx.Sandbox.Player;

    private object? Global(string name) => _fx.Env.Globals[name];

    [Fact]
    public void A_script_task_table_is_stepped_once_per_frame_by_the_host_task_then_the_callback_runs()
    {
        _fx.Lua("""
            steps, done = 0, false
            local task = { Current = nil }
            function task:MoveNext() steps = steps + 1; return steps < 3 end
            function task:Reset() steps = 0 end
            runner:YieldAndCallback(task, function() done = true end)
            """);

        Assert.Equal(1L, Global("steps"));
        Player.Step(0.1f);
        Assert.Equal(2L, Global("steps"));
        Assert.Equal(false, Global("done"));
        Player.Step(0.1f);
        Assert.Equal(3L, Global("steps"));
        Assert.Equal(true, Global("done"));
        Player.RunFrames(3, 0.1f);
        Assert.Equal(3L, Global("steps"));
    }

    [Fact]
    public void A_script_task_yielding_a_wait_object_through_Current_makes_the_host_wait_for_it()
    {
        _fx.Lua("""
            done = false
            local task = { n = 0 }
            function task:MoveNext()
              self.n = self.n + 1
              if self.n == 1 then self.Current = CS.Felt.WaitForSeconds(1) return true end
              return false
            end
            function task:Reset() end
            runner:YieldAndCallback(task, function() done = true end)
            """);

        Player.RunFrames(9, 0.1f);
        Assert.Equal(false, Global("done"));
        Player.RunFrames(3, 0.1f);
        Assert.Equal(true, Global("done"));
    }

    [Fact]
    public void A_wait_object_is_waited_for_as_it_is_and_a_host_task_runs_nested()
    {
        var runner = (Coroutine_Runner)Global("runner")!;
        var order = new List<string>();
        runner.YieldAndCallback(new WaitForSeconds(0.5f), () => order.Add("wait"));
        runner.YieldAndCallback(Frames(2, order), () => order.Add("nested done"));

        Player.RunFrames(3, 0.1f);
        Assert.Equal(["frame", "frame", "nested done"], order);
        Player.RunFrames(3, 0.1f);
        Assert.Equal(["frame", "frame", "nested done", "wait"], order);
    }

    [Fact]
    public void A_task_table_without_MoveNext_fails_with_no_such_function_and_never_calls_back()
    {
        _fx.Lua("done = false; runner:YieldAndCallback({ MoveNext = 3 }, function() done = true end)");
        Player.RunFrames(2, 0.1f);

        Assert.Equal(false, Global("done"));
        Assert.Contains(_fx.Sandbox.AllLines(), l => l.Contains("no such function MoveNext", StringComparison.Ordinal));
    }

    [Fact]
    public void The_task_bridge_reads_Current_and_raises_lua_errors_with_their_message()
    {
        var table = (LuaTable)_fx.Lua("""
            return { Current = 'c', MoveNext = function(self) error('step failed') end, Reset = function(self) self.Current = 'reset' end }
            """)!;
        using var bridge = new LuaEnumeratorBridge(table);

        Assert.Equal("c", bridge.Current);
        bridge.Reset();
        Assert.Equal("reset", bridge.Current);
        var ex = Assert.Throws<LuaException>(() => bridge.MoveNext());
        Assert.Contains("step failed", ex.Message, StringComparison.Ordinal);
    }

    private static IEnumerator Frames(int count, List<string> order)
    {
        for (var i = 0; i < count; i++)
        {
            order.Add("frame");
            yield return null;
        }
    }
}
