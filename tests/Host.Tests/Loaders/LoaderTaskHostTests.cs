/*
 * Shows which behaviour keeps a pending load moving: the LoaderTaskHost, which sits on the same
 * scene object as the resource module. One test stops the coroutines of either behaviour and looks
 * at whether the load still ends. The other destroys the shared object and checks that the next
 * load rebuilds it with both behaviours and a working collection.
 */
using Casino.Testing.Host;
using Felt;
using Hexcore;

namespace Host.Tests.Loaders;

/// <summary>The behaviour the loaders' tasks run on, beside the resource module on "_ResourceModule_".</summary>
public sealed class LoaderTaskHostTests : IDisposable
{
    private const string Badge = "UI/Badge.prefab";
    private readonly HostSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_load_runs_on_the_loaders_host_and_not_on_the_module(bool stopLoadersHost, bool completes)
    {
        var loader = AssetFileLoader.Load(Badge);
        Assert.False(loader.IsCompleted);
        var home = SceneObject.Find(HxResourceModule.ModuleObjectName)!;
        // Both live on one object, so stopping one must leave the other running. Stopping the host
        // strands the load; stopping the module does not affect it.
        Behaviour stopped = stopLoadersHost ? home.GetComponent<LoaderTaskHost>()! : home.GetComponent<HxResourceModule>()!;

        stopped.StopAllCoroutines();

        // The frame limit ends the wait in the case where completion never comes.
        Assert.Equal(completes, _box.StepUntil(() => loader.IsCompleted, maxFrames: 60));
        Assert.Equal(completes, loader.IsSuccess);
    }

    [Fact]
    public void After_the_module_object_is_destroyed_a_load_brings_back_the_module_its_host_and_the_collection()
    {
        var first = HxResourceModule.Instance.sceneObject;
        _box.Player.Step();
        Felt.Object.Destroy(first);
        // Destruction takes effect by the next frame, so the load below starts with no module
        // object.
        _box.Player.Step();

        var loader = AssetFileLoader.Load(Badge);
        Assert.True(_box.StepUntil(() => loader.IsCompleted));
        Assert.True(loader.IsSuccess);
        var home = SceneObject.Find(HxResourceModule.ModuleObjectName)!;
        Assert.NotSame(first, home);
        Assert.Same(HxResourceModule.Instance, home.GetComponent<HxResourceModule>());
        Assert.NotNull(home.GetComponent<LoaderTaskHost>());

        loader.Release();
        // Collection belongs to the rebuilt module, so the loader's disappearance shows that it is
        // running again.
        _box.Advance(11f);
        Assert.Null(AbstractResourceLoader.Find<AssetFileLoader>("UI/Badge.prefab.hx"));
    }
}
