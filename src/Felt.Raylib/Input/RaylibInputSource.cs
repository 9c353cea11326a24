using Felt;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Felt.Raylib;

/// <summary>
/// Keyboard, mouse, wheel, typed characters and window state from the desktop window. Two desktop
/// stand-ins for the phone: <see cref="ShakeKey"/> shakes it, <see cref="RotateKey"/> turns it between
/// landscape and portrait by resizing the window.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    public const KeyCode ShakeKey = KeyCode.F8;
    public const KeyCode RotateKey = KeyCode.F9;

    private readonly RaylibWindow _window;
    private readonly ShakeGesture _shake = new();
    private bool _shakeHeld;
    private bool _rotateHeld;

    internal RaylibInputSource(RaylibWindow window) => _window = window;

    /// <summary>The window size the rotate key swaps between (landscape; portrait is the same turned).</summary>
    public Vector2Int PhoneSize { get; set; } = new(DesignSize.Width, DesignSize.Height);

    /// <summary>Raised after the rotate key turned the window: new width and height.</summary>
    public event Action<int, int>? Rotated;

    /// <summary>Reads what the window collected (its back end's <see cref="RaylibWindow.PollEvents"/>).</summary>
    public void Poll(InputState state)
    {
        state.KeysHeld.Clear();
        foreach (var (code, key) in KeyMap.Keys)
        {
            if (RL.IsKeyDown(key))
            {
                state.KeysHeld.Add(code);
            }
        }

        for (int c; (c = RL.GetCharPressed()) != 0;)
        {
            if (c is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                state.TypedText.AddRange(char.ConvertFromUtf32(c));
            }
        }

        var height = RL.GetRenderHeight();
        var mouse = RL.GetMousePosition();
        state.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        state.MouseButtonsHeld = (RL.IsMouseButtonDown(MouseButton.Left) ? 1 : 0)
            | (RL.IsMouseButtonDown(MouseButton.Right) ? 2 : 0)
            | (RL.IsMouseButtonDown(MouseButton.Middle) ? 4 : 0);
        state.MouseScrollDelta = new Vector2(0, RL.GetMouseWheelMove());
        state.MousePresent = RL.IsCursorOnScreen();

        var now = RL.GetTime();
        if (Pressed(state, ShakeKey, ref _shakeHeld))
        {
            _shake.Start(now);
        }

        state.Acceleration = _shake.Acceleration(now);
        if (Pressed(state, RotateKey, ref _rotateHeld))
        {
            Rotate();
        }

        state.Focused = RL.IsWindowFocused();
        state.Minimized = RL.IsWindowMinimized();
    }

    /// <summary>Turns the phone: landscape becomes portrait and back.</summary>
    public void Rotate()
    {
        var landscape = RL.GetScreenWidth() >= RL.GetScreenHeight();
        int longSide = Math.Max(PhoneSize.x, PhoneSize.y), shortSide = Math.Min(PhoneSize.x, PhoneSize.y);
        var (w, h) = landscape ? (shortSide, longSide) : (longSide, shortSide);
        _window.Resize(w, h);
        Rotated?.Invoke(w, h);
    }

    private static bool Pressed(InputState state, KeyCode key, ref bool held)
    {
        var down = state.KeysHeld.Contains(key);
        var pressed = down && !held;
        held = down;
        return pressed;
    }
}
