/*
 * Checks how the host's two shared objects, the messenger HostToLua and the frame ticker
 * UpdateObject, are found and how they raise their events. Each test has its own ScriptedScene and
 * moves the player by hand, since some effects come only with a frame. C# listeners write to local
 * lists, while Lua listeners append to the global "calls", read back as _scene.Calls.
 */
using Felt;
using Felt.Lua;

namespace Host.Tests.Behaviours;

public sealed class HostEventTests : IDisposable
{
    private readonly ScriptedScene _scene = new(new Dictionary<string, string>());

    public void Dispose() => _scene.Dispose();

    private Player Player => _scene.Sandbox.Player;

    /// <summary>Runs a Lua function defined in <paramref name="source"/> with <paramref name="args"/>.</summary>
    private static void RunLua(string source, params object?[] args)
    {
        // The source must return the function as its first result; running the chunk only defines
        // it, and the call after it does the work.
        var fn = (LuaFunction)ScriptedScene.Env.DoString(source, "=test")[0]!;
        fn.Call(args);
    }

    [Fact]
    public void Two_messages_in_a_row_each_reach_every_listener_with_their_own_name()
    {
        var host = HostToLua.AddTo(new SceneObject("Game"));
        Player.Step();
        Assert.Same(host, HostToLua.getInstance());

        var seen = new List<string>();
        // The event carries no argument, so the name is read from the host during the call; an
        // event raised late would record "second" twice.
        host.UEvent.AddListener(() => seen.Add("host:" + host.GetEventName()));
        RunLua(
            """
            return function(h)
                h.UEvent:AddListener(function() calls[#calls + 1] = 'lua:' .. h:GetEventName() end)
            end
            """,
            host);

        host.dispatchMessage("srceenshotCompleted");
        host.dispatchMessage("second");

        Assert.Equal(["host:srceenshotCompleted", "host:second"], seen);
        Assert.Equal(["lua:srceenshotCompleted", "lua:second"], _scene.Calls);
        Assert.Equal("second", host.GetEventName());
    }

    [Fact]
    public void The_instances_are_found_only_once_their_objects_are_recorded_and_found_again_after_a_loss()
    {
        var game = new SceneObject("Game");
        var host = HostToLua.AddTo(game);
        var update = UpdateObject.AddTo(game);

        // The update object records itself at creation, the host messenger when it starts.
        Assert.Null(HostToLua.getInstance());
        Assert.Same(update, UpdateObject.getInstance());
        Player.Step();
        Assert.Same(host, HostToLua.getInstance());
        // Adding to an object that already has a messenger returns that one, not a second.
        Assert.Same(host, HostToLua.AddTo(game));

        // DestroyImmediate takes effect at once, and no frame runs before the last check, so the
        // replacement must be found without one.
        Felt.Object.DestroyImmediate(host);
        var replacement = game.AddComponent<HostToLua>();
        Assert.Same(replacement, HostToLua.getInstance());
    }

    [Fact]
    public void The_update_event_is_raised_once_every_frame()
    {
        var update = UpdateObject.AddTo(new SceneObject("Game"));
        var frames = new List<int>();
        update.UpdateEvent.AddListener(() => frames.Add(Time.frameCount));
        Player.RunFrames(4);

        Assert.Equal(4, frames.Count);
        // Four calls could also be two in one frame and none in another; distinct frame numbers
        // rule that out.
        Assert.Equal(frames.Distinct().Count(), frames.Count);
    }
}
