using Casino.Host;
using Felt;

namespace Hexcore;

/// <summary>
/// When unreferenced loaders are disposed: on the resource module's frame once the interval has
/// passed, or at once when the game asks for memory back.
/// </summary>
internal static class LoaderGcTrigger
{
    /// <summary>Seconds between collections: 1 in the authoring tool, 5 in debug builds, 10 otherwise.</summary>
    public static float Interval => PlatformNames.IsAuthoringTool ? 1f : Application.isDebugBuild ? 5f : 10f;

    /// <summary>Collects when there was no collection yet or the interval has passed since the last one.</summary>
    public static void Tick()
    {
        var loaders = HostRun.Current.Loaders;
        var now = Time.realtimeSinceStartup;
        if (loaders.LastGcTime < 0 || now - loaders.LastGcTime >= Interval)
        {
            AbstractResourceLoader.DoGarbageCollect();
            loaders.LastGcTime = now;
        }
    }

    /// <summary>Disposes the unreferenced loaders now, then frees the assets nothing uses any more and the memory.</summary>
    public static void CollectNow()
    {
        AbstractResourceLoader.DoGarbageCollect();
        Felt.Resources.UnloadUnusedAssets();
        GC.Collect();
    }
}
