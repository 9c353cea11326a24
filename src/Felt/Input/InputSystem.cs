namespace Felt;

/// <summary>
/// The input phase: polls the player's input source into the frame state that <see cref="Input"/>
/// reports, and passes on what the window says about quitting, focus and minimising.
/// </summary>
internal sealed class InputSystem : IFrameSystem
{
    private readonly Player _player;
    private readonly IInputSource _source;
    private readonly InputState _state = new();

    public InputSystem(Player player, IInputSource source)
    {
        _player = player;
        _source = source;
        Input.Reset();
    }

    public void RunPhase(FramePhase phase)
    {
        _state.BeginPoll();
        _source.Poll(_state);
        Input.Apply(_state);
        if (_state.QuitRequested)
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
