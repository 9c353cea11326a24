namespace Felt.Spine;

/// <summary>What happened to a track entry.</summary>
public enum EventType
{
    Start,
    Interrupt,
    End,
    Dispose,
    Complete,
    Event,
}
