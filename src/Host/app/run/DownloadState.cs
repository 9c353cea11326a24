using Casino.Content;

namespace Casino.Host;

/// <summary>What the download side keeps for a run: each package manager's instance, the promotion and log-folder managers, the content trust.</summary>
internal sealed class DownloadState
{
    public InstanceSlot<DownloadMng> Skins { get; } = new();

    public InstanceSlot<DownloadMngForGame> Games { get; } = new();

    public InstanceSlot<DownloadMngForHallIcon> HallIcons { get; } = new();

    public InstanceSlot<DownloadMngForCollection> Collections { get; } = new();

    public ResourceDownloadManager? Promotions { get; set; }

    public LogFileMng? LogFiles { get; set; }

    /// <summary>The manifests' trust, from the configuration on first use unless set.</summary>
    public ContentTrust? Trust { get; set; }

    /// <summary>The broken download limit settings already warned about, by key, with the text warned about (transfers read them from other threads).</summary>
    public Dictionary<string, string?> ReportedLimits { get; } = new(StringComparer.Ordinal);
}
