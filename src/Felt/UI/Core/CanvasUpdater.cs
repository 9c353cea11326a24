namespace Felt.UI;

/// <summary>
/// The layout phase of the canvas UI: the registered canvases follow the screen and their scalers,
/// then queued layouts and graphic meshes are rebuilt. Only what was marked dirty is rebuilt.
/// </summary>
internal sealed class CanvasUpdater
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _rebuildQueue = new();
    private int _registrations;

    /// <summary>The enabled canvases, in the order they were first registered.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            // Canvases of equal sorting order draw in the order they were enabled.
            canvas.RegistrationOrder = ++_registrations;
            _canvases.Add(canvas);
        }
    }

    public void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    public void QueueGraphicRebuild(Graphic graphic) => _rebuildQueue.Add(graphic);

    /// <summary>Canvas sizes first, because layout reads them; meshes last, because they read the layout.</summary>
    public void Update()
    {
        UpdateCanvases();
        LayoutRebuilder.RebuildQueued();
        RebuildGraphics();
    }

    private void UpdateCanvases()
    {
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas)
            {
                continue;
            }

            var scaler = c.GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.isActiveAndEnabled)
            {
                scaler.Handle();
            }

            c.UpdateRootRect();
        }
    }

    private void RebuildGraphics()
    {
        for (var i = 0; i < _rebuildQueue.Count; i++)
        {
            var g = _rebuildQueue[i];
            if (!g.IsDestroyed)
            {
                g.Rebuild();
            }
        }

        _rebuildQueue.Clear();
    }
}
