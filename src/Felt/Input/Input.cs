/*
 * Keeps a static snapshot of the frame's input, shared by the whole process. InputSystem calls
 * Reset when it is constructed, then Apply once in each input phase with the state its source has
 * just filled. Apply moves the current keys and buttons into the previous set before storing new
 * ones, and the down and up queries compare the two. A second Apply in the same frame would
 * therefore erase that frame's presses and releases.
 */
namespace Felt;

/// <summary>
/// The input of the current frame, as game code reads it. Filled once per frame, in the input
/// phase, from the player's <see cref="IInputSource"/>; "down" and "up" compare with the last frame.
/// </summary>
public static class Input
{
    private const int KeySlots = 512;
    private static readonly bool[] Held = new bool[KeySlots];
    private static readonly bool[] WasHeld = new bool[KeySlots];
    private static Touch[] _touches = new Touch[8];
    private static int _touchCount;
    private static int _buttons;
    private static int _previousButtons;
    private static bool _anyKeyDown;
    private static bool _anyKey;

    public static Vector3 mousePosition { get; private set; }

    public static bool mousePresent { get; private set; } = true;

    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public static string inputString { get; private set; } = "";

    public static Vector3 acceleration { get; private set; } = new(0, -1, 0);

    public static int touchCount => _touchCount;

    public static bool touchSupported => true;

    public static bool multiTouchEnabled { get; set; } = true;

    public static bool anyKey => _anyKey;

    public static bool anyKeyDown => _anyKeyDown;

    public static bool GetKey(KeyCode key) => Slot(key) is var s && s >= 0 && Held[s];

    public static bool GetKeyDown(KeyCode key) => Slot(key) is var s && s >= 0 && Held[s] && !WasHeld[s];

    public static bool GetKeyUp(KeyCode key) => Slot(key) is var s && s >= 0 && !Held[s] && WasHeld[s];

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => Bit(_buttons, button);

    public static bool GetMouseButtonDown(int button) => Bit(_buttons, button) && !Bit(_previousButtons, button);

    public static bool GetMouseButtonUp(int button) => !Bit(_buttons, button) && Bit(_previousButtons, button);

    public static Touch GetTouch(int index)
    {
        // The unsigned cast turns a negative index into a huge number, so one comparison rejects
        // both ends.
        if ((uint)index >= (uint)_touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {_touchCount} touches this frame.");
        }

        return _touches[index];
    }

    /// <summary>Takes in one frame's state from the input source.</summary>
    internal static void Apply(InputState state)
    {
        // Must run before Held is cleared, or every held key would look newly pressed.
        Array.Copy(Held, WasHeld, KeySlots);
        Array.Clear(Held);
        foreach (var key in state.KeysHeld)
        {
            var s = Slot(key);
            if (s >= 0)
            {
                Held[s] = true;
            }
        }

        _previousButtons = _buttons;
        _buttons = state.MouseButtonsHeld;
        for (var b = 0; b < 3; b++)
        {
            // Mouse buttons also occupy key slots, so GetKey accepts them and the scan below
            // counts them. This overwrites whatever KeysHeld reported for those three slots.
            Held[(int)KeyCode.Mouse0 + b] = Bit(_buttons, b);
        }

        _anyKey = false;
        _anyKeyDown = false;
        for (var i = 1; i < KeySlots; i++)
        {
            if (Held[i])
            {
                _anyKey = true;
                // A new press counts even while other keys stay held.
                if (!WasHeld[i])
                {
                    _anyKeyDown = true;
                }
            }
        }

        mousePosition = new Vector3(state.MousePosition.x, state.MousePosition.y, 0);
        mousePresent = state.MousePresent;
        mouseScrollDelta = state.MouseScrollDelta;
        acceleration = state.Acceleration;
        // The span only views the list's storage; the string copies it, so the text survives the
        // clearing of the list at the next poll.
        inputString = state.TypedText.Count == 0 ? "" : new string(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(state.TypedText));
        _touchCount = state.Touches.Count;
        if (_touches.Length < _touchCount)
        {
            // Old touches need no copying because CopyTo rewrites the used part. Nine touches grow
            // the array from 8 to 18; entries past _touchCount are stale, and GetTouch refuses
            // them.
            _touches = new Touch[_touchCount * 2];
        }

        state.Touches.CopyTo(_touches);
    }

    /// <summary>
    /// Clearing both key sets and both button masks keeps input left from an earlier player from
    /// showing up as a held key or a release in the first frame.
    /// </summary>
    internal static void Reset()
    {
        Array.Clear(Held);
        Array.Clear(WasHeld);
        _buttons = _previousButtons = 0;
        _touchCount = 0;
        _anyKey = _anyKeyDown = false;
        mousePosition = default;
        mouseScrollDelta = default;
        inputString = "";
        acceleration = new Vector3(0, -1, 0);
        mousePresent = true;
    }

    /// <summary>
    /// Codes outside 1 to 511 give -1, which the key queries report as not held and Apply skips.
    /// </summary>
    private static int Slot(KeyCode key) => (int)key is var k && k > 0 && k < KeySlots ? k : -1;

    /// <summary>
    /// The range check matters because C# uses only the low five bits of a shift count: without it,
    /// button 32 would read bit 0, the left button.
    /// </summary>
    private static bool Bit(int bits, int button) => button is >= 0 and < 31 && (bits & (1 << button)) != 0;
}
