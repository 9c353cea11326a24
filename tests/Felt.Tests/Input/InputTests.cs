using FeltInput = global::Felt.Input;

namespace Felt.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    private TestInputSource Source => _player.TestInput!;

    [Fact]
    public void Keys_report_down_held_and_up_on_the_frames_they_change()
    {
        Source.TapKey(KeyCode.Space);
        var seen = new List<(bool Down, bool Held, bool Up, bool Any, bool AnyDown)>();
        for (var i = 0; i < 3; i++)
        {
            _player.Step();
            seen.Add((FeltInput.GetKeyDown(KeyCode.Space), FeltInput.GetKey(KeyCode.Space), FeltInput.GetKeyUp(KeyCode.Space), FeltInput.anyKey, FeltInput.anyKeyDown));
        }

        Assert.Equal([(true, true, false, true, true), (false, false, true, false, false), (false, false, false, false, false)], seen);

        Source.HoldKey(KeyCode.A);
        _player.RunFrames(3);
        Assert.True(FeltInput.GetKey(KeyCode.A));
        Assert.False(FeltInput.GetKeyDown(KeyCode.A));
        Assert.True(FeltInput.anyKey);
        Assert.False(FeltInput.anyKeyDown);
    }

    [Fact]
    public void Mouse_buttons_position_and_scroll_follow_the_source()
    {
        Source.MoveTo(new Vector2(10, 20)).Press(1).Scroll(new Vector2(0, -3));
        _player.Step();
        Assert.Equal(new Vector3(10, 20, 0), FeltInput.mousePosition);
        Assert.True(FeltInput.GetMouseButtonDown(1));
        Assert.True(FeltInput.GetMouseButton(1));
        Assert.True(FeltInput.GetKey(KeyCode.Mouse1));
        Assert.False(FeltInput.GetMouseButton(0));
        Assert.Equal(new Vector2(0, -3), FeltInput.mouseScrollDelta);

        Source.Release(1);
        _player.Step();
        Assert.True(FeltInput.GetMouseButtonUp(1));
        Assert.Equal(Vector2.zero, FeltInput.mouseScrollDelta);
    }

    [Fact]
    public void Typed_text_touches_and_acceleration_last_one_frame_or_until_changed()
    {
        Source.Type("hé!").SetAcceleration(new Vector3(1, 2, 3)).TouchDown(7, new Vector2(5, 5));
        _player.Step();
        Assert.Equal("hé!", FeltInput.inputString);
        Assert.Equal(new Vector3(1, 2, 3), FeltInput.acceleration);
        Assert.Equal(1, FeltInput.touchCount);
        Assert.Equal(TouchPhase.Began, FeltInput.GetTouch(0).phase);

        Source.TouchMove(7, new Vector2(8, 9));
        _player.Step();
        Assert.Equal("", FeltInput.inputString);
        Assert.Equal(TouchPhase.Moved, FeltInput.GetTouch(0).phase);
        Assert.Equal(new Vector2(3, 4), FeltInput.GetTouch(0).deltaPosition);

        _player.Step();
        Assert.Equal(TouchPhase.Stationary, FeltInput.GetTouch(0).phase);
        Source.TouchUp(7);
        _player.Step();
        Assert.Equal(TouchPhase.Ended, FeltInput.GetTouch(0).phase);
        _player.Step();
        Assert.Equal(0, FeltInput.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => FeltInput.GetTouch(0));
        Assert.Equal(new Vector3(1, 2, 3), FeltInput.acceleration);
    }

    [Fact]
    public void Focus_minimising_and_quit_requests_reach_the_player()
    {
        Source.SetFocus(false).SetMinimized(true);
        _player.Step();
        Assert.False(_player.IsFocused);
        Assert.True(_player.IsPaused);

        Source.SetFocus(true).SetMinimized(false).RequestQuit();
        _player.Step();
        Assert.True(_player.IsFocused);
        Assert.False(_player.IsPaused);
        Assert.True(_player.HasQuit);
    }

    [Fact]
    public void Script_calls_add_to_the_last_frame_and_sequences_start_their_own()
    {
        Source.MoveTo(new Vector2(1, 1)).Click(new Vector2(2, 2)).Click(new Vector2(3, 3));
        Assert.Equal(5, Source.PendingFrames);
        var downs = 0;
        for (var i = 0; i < 5; i++)
        {
            _player.Step();
            downs += FeltInput.GetMouseButtonDown(0) ? 1 : 0;
        }

        Assert.Equal(2, downs);
        Assert.Equal(0, Source.PendingFrames);
        Assert.False(FeltInput.GetMouseButton(0));
    }
}
