using Felt.EventSystems;
using Felt.Rendering;

namespace Felt.UI;

/// <summary>
/// The canvas UI's part of the frame: event processing in the event-system phase, the canvas
/// update (scaling, layout, mesh rebuilds) in the layout phase, and the draw order and its batches
/// in the draw phase. Meshes are rebuilt only when marked dirty, so a frame in which nothing
/// changed allocates nothing.
/// </summary>
internal sealed class UISystem : IFrameSystem
{
    private readonly IRenderer _renderer;
    private readonly UIBatcher _batcher;

    public UISystem(IRenderer renderer)
    {
        _renderer = renderer;
        _batcher = new UIBatcher(renderer);
        LayoutRebuilder.Reset();
        EventSystem.ResetAll();
    }

    /// <summary>The enabled canvases and the graphics waiting for a mesh rebuild.</summary>
    public CanvasUpdater Canvases { get; } = new();

    /// <summary>The last built draw order, which ray-casts read too.</summary>
    public DrawOrder Order { get; } = new();

    public Color ClearColor { get; set; } = Color.black;

    public void RunPhase(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.EventSystem:
                if (EventSystem.current is { } es)
                {
                    // Ray-casts this frame see what was drawn and where it is now.
                    Order.Build(Canvases.Canvases);
                    es.Tick();
                }

                break;
            case FramePhase.Layout:
                Canvases.Update();
                break;
            case FramePhase.Draw:
                Order.Build(Canvases.Canvases);
                _renderer.BeginFrame(ClearColor);
                _batcher.Draw(Order.Entries);
                _renderer.EndFrame();
                break;
        }
    }
}
