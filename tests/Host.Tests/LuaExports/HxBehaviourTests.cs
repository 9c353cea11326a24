/*
 * Checks the life of an HxBehaviour on a player stepped by hand: destroy events, timed deletion,
 * quitting and cached accessors. DestroyEvent is subscribed on one instance, while
 * StaticDestroyEvent and ApplicationQuitEvent are static and hear of other instances too. Tests
 * that delete or quit first step one frame after creating the components.
 */
using Felt;
using Hexcore;

namespace Host.Tests.LuaExports;

public sealed class HxBehaviourTests : IDisposable
{
    private readonly LuaExportsFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private Player Player => _fx.Sandbox.Player;

    [Fact]
    public void Destroy_events_see_the_behaviour_already_destroyed_per_object_and_for_all()
    {
        var first = new SceneObject("first").AddComponent<HxBehaviour>();
        var second = new SceneObject("second").AddComponent<HxBehaviour>();
        var seen = new List<string>();
        first.DestroyEvent += b => seen.Add($"own {b.CachedSceneObject.name} destroyed={b.IsDestroyed}");
        HxBehaviour.StaticDestroyEvent += b => seen.Add($"all {b.CachedSceneObject.name} destroyed={b.IsDestroyed}");
        Player.Step(0.1f);

        first.Delete();
        second.DeleteSelf();
        Player.Step(0.1f);

        // For one behaviour its own event comes before the static one. Delete takes the scene
        // object along, while DeleteSelf removes the component and leaves its object alive.
        Assert.Equal(["own first destroyed=True", "all first destroyed=True", "all second destroyed=True"], seen);
        Assert.True(first.CachedSceneObject.IsDestroyed);
        Assert.False(second.CachedSceneObject.IsDestroyed);
    }

    [Fact]
    public void Delete_after_a_time_waits_that_long_on_the_game_clock()
    {
        var b = new SceneObject("timed").AddComponent<HxBehaviour>();
        Player.Step(0.1f);
        b.Delete(1f);

        // Nine frames of 0.1 make about 0.9 seconds, so the behaviour must still live; two more
        // pass the full second.
        Player.RunFrames(9, 0.1f);
        Assert.False(b.IsDestroyed);
        Player.RunFrames(2, 0.1f);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Quitting_is_flagged_and_announced_once_and_Delete_then_does_nothing()
    {
        var a = new SceneObject("a").AddComponent<HxBehaviour>();
        // The second behaviour makes the once-only rule visible: an announcement per instance
        // would bring both counts to 2.
        _ = new SceneObject("b").AddComponent<HxBehaviour>();
        var announced = 0;
        var stayed = false;
        HxBehaviour.ApplicationQuitEvent += () =>
        {
            announced++;
            a.Delete();
            stayed = !a.CachedSceneObject.IsDestroyed;
        };
        Player.Step(0.1f);

        Player.Quit();
        Player.Step(0.1f);

        Assert.True(HxBehaviour.IsApplicationQuited);
        Assert.Equal(1, announced);
        Assert.True(stayed);
        Assert.Equal(1, _fx.Sandbox.Count("OnApplicationQuit!"));
    }

    [Fact]
    public void Cached_accessors_give_the_behaviours_own_transform_and_object()
    {
        var so = new SceneObject("cached");
        var b = so.AddComponent<HxBehaviour>();

        Assert.Same(so.transform, b.CachedTransform);
        Assert.Same(so, b.CachedSceneObject);
        Assert.Equal(1f, b.TimeScale);
    }
}
