namespace Felt;

/// <summary>
/// Where input comes from: the window back end, or a test that drives it. Polled once per frame,
/// at the start of the input phase, it fills the frame's input state.
/// </summary>
public interface IInputSource
{
    void Poll(InputState state);
}
