using Felt;
using Host.Tests.LuaExports;

namespace Host.Tests.Skeleton;

public sealed class SkeletonScriptTests : IDisposable
{
    private readonly LuaExportsFixture _fx = new();

    public SkeletonScriptTests()
    {
        var holder = new SceneObject("Managers");
        holder.AddComponent<DownloadMng>();
        SkeletonCacheManager.AddTo(holder);
        _fx.Sandbox.Player.Step();
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Scripts_reach_the_cache_by_its_name_and_wait_for_a_batch_by_its_counter()
    {
        SkeletonFiles.Write(DownloadMng.getInstance()!.GetLocalPath(), "fx/coin");

        _fx.Lua("""
            local cache = CS.SkeletonCacheManager.getInstance()
            cache:preloadDownloadSpineData({ "fx/coin", "fx/ghost" })
            started = cache:getLoadingDataCount()
            """);
        Assert.True(_fx.Sandbox.StepUntil(() => SkeletonCacheManager.getInstance()!.getLoadingDataCount() == 0));
        _fx.Lua("""
            local cache = CS.SkeletonCacheManager.getInstance()
            cached = cache:hasCache("fx/coin")
            local spine = cache:NewSkeletonAnimationWithDataFromNet("fx/coin", true, false)
            spine.AnimationState:SetAnimation(0, "spin", true)
            named = spine.sceneObject.name
            cache:clearCache("")
            cleared = not cache:hasCache("fx/coin")
            """);

        Assert.Equal(2L, _fx.Env.Globals["started"]);
        Assert.Equal(true, _fx.Env.Globals["cached"]);
        Assert.Equal("spine", _fx.Env.Globals["named"]);
        Assert.Equal(true, _fx.Env.Globals["cleared"]);
    }
}
