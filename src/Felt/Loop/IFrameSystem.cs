namespace Felt;

/// <summary>An engine system that does work in one phase of every frame (input, events, layout, drawing).</summary>
public interface IFrameSystem
{
    void RunPhase(FramePhase phase);
}
