namespace Felt;

/// <summary>
/// What an input source reports for one frame. Positions are screen pixels, origin bottom-left.
/// The engine derives "down this frame" and "up this frame" by comparing with the previous frame.
/// </summary>
public sealed class InputState
{
    /// <summary>Keys held at the time of the poll.</summary>
    public HashSet<KeyCode> KeysHeld { get; } = new();

    /// <summary>Characters typed since the last poll, in order (for text fields).</summary>
    public List<char> TypedText { get; } = new();

    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse buttons held: bit 0 left, bit 1 right, bit 2 middle.</summary>
    public int MouseButtonsHeld { get; set; }

    public Vector2 MouseScrollDelta { get; set; }

    /// <summary>False when the pointer is outside the window.</summary>
    public bool MousePresent { get; set; } = true;

    public List<Touch> Touches { get; } = new();

    /// <summary>Device acceleration in g; the desktop player makes a shake from a hotkey.</summary>
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);

    /// <summary>Set when the window asks to close.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Whether the window has focus; null when the source does not know.</summary>
    public bool? Focused { get; set; }

    /// <summary>Whether the window is minimised; null when the source does not know.</summary>
    public bool? Minimized { get; set; }

    /// <summary>Clears what belongs to one frame only (typed text, scroll, touches), keeping what is held.</summary>
    public void BeginPoll()
    {
        TypedText.Clear();
        MouseScrollDelta = Vector2.zero;
        Touches.Clear();
        QuitRequested = false;
    }
}
