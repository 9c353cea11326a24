namespace Felt;

/// <summary>The stages of a frame, in the order they run. Engine systems hook into the ones that are theirs.</summary>
public enum FramePhase
{
    Input = 0,
    EventSystem = 1,
    Layout = 2,
    Draw = 3,

    /// <summary>After the frame is drawn and the end-of-frame waits resumed: screen captures read the picture here.</summary>
    EndOfFrame = 4,
}
