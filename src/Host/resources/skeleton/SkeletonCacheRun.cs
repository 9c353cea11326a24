using Felt;

namespace Casino.Host;

/// <summary>The run's skeleton cache manager, as the scripts' static accessors find it.</summary>
internal sealed class SkeletonCacheRun
{
    public InstanceSlot<SkeletonCacheManager> Slot { get; } = new();

    public static SkeletonCacheRun Current => HostRun.Current.Player.GetOrAdd(static () => new SkeletonCacheRun());
}
