using Felt;

namespace Host.Tests.Download;

/// <summary>Every event a manager raised, with the name and progress read inside the listener and the frame it came in.</summary>
internal sealed class DownloadEvents
{
    private readonly List<Heard> _heard = new();

    public DownloadEvents(DownloadMng manager)
    {
        manager.UProgress.AddListener(() => Add("progress", manager));
        manager.UCompleted.AddListener(() => Add("completed", manager));
        manager.UFailed.AddListener(() => Add("failed", manager));
    }

    public IReadOnlyList<Heard> All => _heard;

    public int Ends => _heard.Count(h => h.Kind is "completed" or "failed");

    public IEnumerable<Heard> Of(string kind) => _heard.Where(h => h.Kind == kind);

    private void Add(string kind, DownloadMng manager) =>
        _heard.Add(new Heard(kind, manager.GetCurrentPackageName(), manager.GetCurrentProgress(), Time.frameCount));

    public readonly record struct Heard(string Kind, string Name, float Progress, int Frame);
}
