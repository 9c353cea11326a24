using Felt;

namespace Host.Tests.Widgets;

public sealed class ButtonSPTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly WidgetScene _ui = new();
    private readonly List<string> _events = new();
    private readonly ButtonSP _button;

    public ButtonSPTests()
    {
        _button = WidgetScene.Rect("Button", _ui.Root, Vector2.zero, new Vector2(200, 100), typeof(Felt.UI.Image), typeof(ButtonSP)).GetComponent<ButtonSP>()!;
        _button.PointDown.AddListener(() => _events.Add("Down"));
        _button.PointHold.AddListener(() => _events.Add("Hold"));
        _button.PointClick.AddListener(() => _events.Add("Click"));
        _button.PointCancel.AddListener(() => _events.Add("Cancel"));
        _button.PointMove.AddListener(() => _events.Add("Move@" + _button.moveTime.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));
        _ui.Player.Step(Dt);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>Presses on the button for <paramref name="frames"/> frames, leaving it at frame <paramref name="leaveAt"/> (-1: never), then releases.</summary>
    private void Press(int frames, int leaveAt = -1)
    {
        _ui.Input.MoveTo(_ui.Centre).Press();
        for (var i = 1; i < frames; i++)
        {
            _ui.Input.NextFrame();
            if (i == leaveAt)
            {
                _ui.Input.MoveTo(_ui.Centre + new Vector2(400, 0));
            }
        }

        _ui.Input.NextFrame().Release();
        _ui.Play(Dt);
    }

    public static TheoryData<float, int, int, string[]> Presses => new()
    {
        { 0, 2, -1, ["Down", "Click"] },
        { 0.5f, 3, -1, ["Down", "Click"] },

        // Held past the hold time: the hold replaces the click.
        { 0.5f, 10, -1, ["Down", "Hold"] },

        // Dragged out and released outside: cancelled, and leaving stops the hold detection.
        { 0, 3, 1, ["Down", "Cancel"] },
        { 0.5f, 10, 2, ["Down", "Cancel"] },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_gives_down_then_hold_click_or_cancel(float holdEventTime, int frames, int leaveAt, string[] expected)
    {
        _button.holdEventTime = holdEventTime;
        _button.moveEventTime = 0;
        Press(frames, leaveAt);
        Assert.Equal(expected, _events);
    }

    [Fact]
    public void Held_for_a_second_it_repeats_move_every_frame_from_the_default_0_2_seconds()
    {
        Press(10);

        // The press frame counts its own frame time, so the 10 frames of pressing reach 1 s.
        Assert.Equal(["Down", "Move@0.2", "Move@0.3", "Move@0.4", "Move@0.5", "Move@0.6", "Move@0.7", "Move@0.8", "Move@0.9", "Move@1.0", "Click"], _events);
    }

    [Fact]
    public void An_inactive_button_ignores_the_pointer()
    {
        _button.interactable = false;
        _button.holdEventTime = 0.2f;
        Press(5);
        Assert.Empty(_events);
    }
}
