using Felt;
using Hexcore;

namespace Casino.Host;

/// <summary>What the resource module keeps for a run: its component, its roots, its switches and the asset name mapping.</summary>
internal sealed class ResourceState
{
    public HxResourceModule? Module { get; set; }

    /// <summary>The roots, computed on first use for the run's platform.</summary>
    public ResourcePaths? Paths { get; set; }

    public HxResourceQuality Quality { get; set; } = HxResourceQuality.Sd;

    public bool LoadByQueue { get; set; }

    public LoadingLogLevel LogLevel { get; set; } = LoadingLogLevel.None;

    public HxResourcePathPriorityType PathPriority { get; set; } = HxResourcePathPriorityType.PersistentDataPathPriority;

    /// <summary>The Java class of the Android asset reader, made on first use.</summary>
    public AndroidJavaClass? AssetReader { get; set; }

    public AssetMapper? Mapper { get; set; }

    public bool IsRename { get; set; }

    /// <summary>The script key, read from the configuration on first use.</summary>
    public string? Secret { get; set; }
}
