namespace Felt.Raylib.Tests.Input;

[Collection(WindowCollection.Name)]
public sealed class WindowInputTests(WindowFixture fixture)
{
    [DisplayFact]
    public void The_rotate_key_turns_the_phone_between_landscape_and_portrait()
    {
        var window = fixture.WindowOfSize(1334, 750);
        var turns = new List<(int, int)>();
        window.Input.Rotated += (w, h) => turns.Add((w, h));

        window.Input.Rotate();
        var portrait = fixture.WaitForSize(750, 1334);
        window.Input.Rotate();
        fixture.WaitForSize(1334, 750);

        Assert.Same(window, portrait);
        Assert.Equal([(750, 1334), (1334, 750)], turns);
    }

    [DisplayFact]
    public void A_poll_reports_the_window_state_and_the_pointer_in_bottom_left_pixels()
    {
        var window = fixture.WindowOfSize(320, 200);
        var state = new InputState();
        state.BeginPoll();
        window.Input.Poll(state);

        Assert.False(state.QuitRequested);
        Assert.NotNull(state.Focused);
        Assert.False(state.Minimized);
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        Assert.Equal(new Vector2(mouse.X, 200 - mouse.Y), state.MousePosition);
        Assert.Equal(0, state.MouseButtonsHeld);
        Assert.Equal(new Vector3(0, -1, 0), state.Acceleration);
        Assert.Empty(state.KeysHeld);
    }

    [DisplayFact]
    public void Game_code_resizes_the_window_through_the_screen()
    {
        using var player = new Player(new PlayerOptions { UsePreferences = false, Backend = fixture.WindowOfSize(320, 200) });
        Screen.SetResolution(400, 240, false);
        var window = fixture.WaitForSize(400, 240);
        Assert.Equal((400, 240), (Screen.width, Screen.height));
        Assert.Equal((400, 240), (window.Renderer.Width, window.Renderer.Height));
    }

    [DisplayFact]
    public void The_clipboard_keeps_what_was_copied()
    {
        var clipboard = fixture.Window.Clipboard;
        clipboard.SetText("1,250,000 chips ✓");
        Assert.Equal("1,250,000 chips ✓", clipboard.GetText());
    }
}
