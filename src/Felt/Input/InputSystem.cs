namespace Felt;

/// <summary>
/// The input phase: has the back end collect its events, reads its input source into the frame
/// state that <see cref="Input"/> reports, and passes on closing, focus and minimising.
/// </summary>
internal sealed class InputSystem : IFrameSystem
{
    private readonly Player _player;
    private readonly IBackend _backend;
    private readonly InputState _state = new();

    public InputSystem(Player player, IBackend backend)
    {
        _player = player;
        _backend = backend;
        Input.Reset();
    }

    public void RunPhase(FramePhase phase)
    {
        _backend.PollEvents();
        _state.BeginPoll();
        _backend.Input.Poll(_state);
        Input.Apply(_state);
        if (_state.QuitRequested || _backend.CloseRequested)
        {
            _player.Quit();
        }

        if (_state.Focused is bool focused)
        {
            _player.SetFocused(focused);
        }

        if (_state.Minimized is bool minimized)
        {
            _player.SetPaused(minimized);
        }
    }
}
