namespace Felt;

/// <summary>
/// An input source that tests drive. Calls are a script of frames: each call adds to the last
/// frame of the script, the multi-frame helpers (<see cref="Click(Vector2, int)"/>,
/// <see cref="Drag(Vector2, Vector2, int, int)"/>, <see cref="TapKey(KeyCode)"/>) append frames,
/// and each poll (one per player frame) plays the next frame. What is held stays held.
/// </summary>
public sealed class TestInputSource : IInputSource
{
    private readonly LinkedList<List<Action<TestInputSource>>> _script = new();
    private readonly HashSet<KeyCode> _keys = new();
    private readonly List<char> _typed = new();
    private readonly List<Touch> _touches = new();
    private Vector2 _scroll;
    private bool _quit;

    public Vector2 MousePosition { get; private set; }

    public int MouseButtons { get; private set; }

    public bool MousePresent { get; private set; } = true;

    public Vector3 Acceleration { get; private set; } = new(0, -1, 0);

    public bool? Focused { get; private set; }

    public bool? Minimized { get; private set; }

    /// <summary>Frames of the script not yet played; step at least this many frames to play them all.</summary>
    public int PendingFrames => _script.Count;

    public void Poll(InputState state)
    {
        if (_script.First is { } first)
        {
            _script.RemoveFirst();
            foreach (var action in first.Value)
            {
                action(this);
            }
        }

        state.KeysHeld.Clear();
        state.KeysHeld.UnionWith(_keys);
        state.TypedText.AddRange(_typed);
        state.MousePosition = MousePosition;
        state.MouseButtonsHeld = MouseButtons;
        state.MouseScrollDelta = _scroll;
        state.MousePresent = MousePresent;
        state.Touches.AddRange(_touches);
        state.Acceleration = Acceleration;
        state.QuitRequested = _quit;
        state.Focused = Focused;
        state.Minimized = Minimized;
        _typed.Clear();
        _scroll = Vector2.zero;
        _quit = false;
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _touches.RemoveAt(i);
            }
            else
            {
                t.phase = TouchPhase.Stationary;
                t.deltaPosition = Vector2.zero;
                _touches[i] = t;
            }
        }
    }

    /// <summary>Starts a new frame in the script: what follows happens one frame later.</summary>
    public TestInputSource NextFrame()
    {
        _script.AddLast(new List<Action<TestInputSource>>());
        return this;
    }

    public TestInputSource MoveTo(Vector2 screenPoint) => Do(s => s.MousePosition = screenPoint);

    /// <summary>Moves the pointer to a point worked out when the frame plays, for a target that may still move.</summary>
    public TestInputSource MoveTo(Func<Vector2> screenPoint)
    {
        ArgumentNullException.ThrowIfNull(screenPoint);
        return Do(s => s.MousePosition = screenPoint());
    }

    public TestInputSource Press(int button = 0) => Do(s => s.MouseButtons |= 1 << button);

    public TestInputSource Release(int button = 0) => Do(s => s.MouseButtons &= ~(1 << button));

    /// <summary>Moves, presses this frame and releases the next: two frames.</summary>
    public TestInputSource Click(Vector2 screenPoint, int button = 0)
    {
        BeginSequence().MoveTo(screenPoint).Press(button);
        return NextFrame().Release(button);
    }

    /// <summary>
    /// Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="frames"/>
    /// even steps (one per frame) and releases in the frame after: frames + 2 frames.
    /// </summary>
    public TestInputSource Drag(Vector2 from, Vector2 to, int frames, int button = 0)
    {
        DragWithoutRelease(from, to, frames, button);
        return NextFrame().Release(button);
    }

    /// <summary>Like <see cref="Drag(Vector2, Vector2, int, int)"/>, but the button stays held at the end.</summary>
    public TestInputSource DragWithoutRelease(Vector2 from, Vector2 to, int frames, int button = 0)
    {
        if (frames < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(frames), "A drag needs at least one frame of movement.");
        }

        BeginSequence().MoveTo(from).Press(button);
        for (var i = 1; i <= frames; i++)
        {
            NextFrame().MoveTo(Vector2.Lerp(from, to, i / (float)frames));
        }

        return this;
    }

    public TestInputSource Scroll(Vector2 delta) => Do(s => s._scroll += delta);

    public TestInputSource HoldKey(KeyCode key) => Do(s => s._keys.Add(key));

    public TestInputSource ReleaseKey(KeyCode key) => Do(s => s._keys.Remove(key));

    /// <summary>Holds a key for one frame and releases it the next: two frames.</summary>
    public TestInputSource TapKey(KeyCode key)
    {
        BeginSequence().HoldKey(key);
        return NextFrame().ReleaseKey(key);
    }

    /// <summary>Characters typed in one frame, as a keyboard's text input reports them.</summary>
    public TestInputSource Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Do(s => s._typed.AddRange(text));
    }

    public TestInputSource SetAcceleration(Vector3 value) => Do(s => s.Acceleration = value);

    public TestInputSource SetMousePresent(bool present) => Do(s => s.MousePresent = present);

    public TestInputSource RequestQuit() => Do(s => s._quit = true);

    public TestInputSource SetFocus(bool focused) => Do(s => s.Focused = focused);

    public TestInputSource SetMinimized(bool minimized) => Do(s => s.Minimized = minimized);

    /// <summary>Puts a finger down (phase Began); it stays down, stationary, until moved or lifted.</summary>
    public TestInputSource TouchDown(int fingerId, Vector2 position) => Do(s =>
    {
        s._touches.RemoveAll(t => t.fingerId == fingerId);
        s._touches.Add(new Touch { fingerId = fingerId, position = position, phase = TouchPhase.Began, tapCount = 1 });
    });

    public TestInputSource TouchMove(int fingerId, Vector2 position) => Do(s => s.UpdateTouch(fingerId, position, TouchPhase.Moved));

    public TestInputSource TouchUp(int fingerId) => Do(s => s.UpdateTouch(fingerId, null, TouchPhase.Ended));

    private void UpdateTouch(int fingerId, Vector2? position, TouchPhase phase)
    {
        var i = _touches.FindIndex(t => t.fingerId == fingerId);
        if (i < 0)
        {
            throw new InvalidOperationException($"Finger {fingerId} is not down.");
        }

        var t = _touches[i];
        if (position is { } p)
        {
            t.deltaPosition = p - t.position;
            t.position = p;
        }

        t.phase = phase;
        _touches[i] = t;
    }

    /// <summary>Sequences start on a frame of their own so that they never merge with what came before.</summary>
    private TestInputSource BeginSequence() => _script.Last is { Value.Count: > 0 } ? NextFrame() : this;

    private TestInputSource Do(Action<TestInputSource> action)
    {
        if (_script.Last is null)
        {
            NextFrame();
        }

        _script.Last!.Value.Add(action);
        return this;
    }
}
