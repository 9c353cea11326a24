namespace Felt;

/// <summary>Which behaviours take part in the per-frame hooks, and which still wait for Start.</summary>
internal sealed class FrameRegistry
{
    private readonly BehaviourList _update = new(late: false);
    private readonly BehaviourList _lateUpdate = new(late: true);
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _startBatch = new();

    public int UpdateCount => _update.Count;

    public void Register(Behaviour b)
    {
        if (b.TypeInfo.HasUpdate)
        {
            _update.Add(b);
        }

        if (b.TypeInfo.HasLateUpdate)
        {
            _lateUpdate.Add(b);
        }

        if (!b.Started && !b.StartPending)
        {
            b.StartPending = true;
            _pendingStart.Add(b);
        }
    }

    public void Unregister(Behaviour b)
    {
        _update.Remove(b);
        _lateUpdate.Remove(b);
    }

    /// <summary>
    /// Start for behaviours enabled before this frame's updates began; those enabled during the
    /// Start calls or later in the frame start in the next frame.
    /// </summary>
    public void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
        foreach (var b in _startBatch)
        {
            b.StartPending = false;
            if (b.Started || b.IsDestroyed)
            {
                continue;
            }

            if (!b.isActiveAndEnabled || b.IsDestroyPending)
            {
                // Start waits until the behaviour is enabled again.
                continue;
            }

            b.Started = true;
            Lifecycle.Invoke(b, static x => x.Start());
        }

        _startBatch.Clear();
    }

    public void RunUpdate() => _update.Run();

    public void RunLateUpdate() => _lateUpdate.Run();
}
