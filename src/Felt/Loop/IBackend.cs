using Felt.Rendering;

namespace Felt;

/// <summary>
/// Everything the engine needs from the machine it runs on, in one place: a back end fills in each
/// member below and the <see cref="Player"/> does the rest. Two exist: the desktop window
/// (<c>Felt.Raylib.RaylibWindow</c>) and the headless recorder (<see cref="HeadlessBackend"/>), a real
/// back end that records what it would draw, plays silently and takes its input and time from the
/// test that drives it.
/// <para>
/// The player calls, once per frame and on its own thread: <see cref="PollEvents"/> and then
/// <see cref="Input"/> at the start of the input phase; <see cref="CloseRequested"/> right after;
/// <see cref="Renderer"/> in the draw phase; <see cref="Present"/> after the end-of-frame work (so
/// screenshots read the finished picture before it is shown); the audio device's pump at the end of
/// the frame. It reads <see cref="Clock"/> at the start of each frame and to pace them.
/// </para>
/// <para>
/// The player never disposes a back end it was given: whoever opened the back end closes it, so one
/// window can serve several players one after another.
/// </para>
/// </summary>
public interface IBackend : IDisposable
{
    // ---- Time ----

    /// <summary>Where the player reads time from. A <see cref="ManualClock"/> makes a player that is stepped by hand.</summary>
    FrameClock Clock { get; }

    // ---- Input ----

    /// <summary>
    /// Collects what reached the back end since the last frame (window events, keys, pointer,
    /// typed text), so that <see cref="Input"/> reads one consistent state.
    /// </summary>
    void PollEvents();

    /// <summary>Reads the collected input into the frame's state (keys, pointer, touches, focus).</summary>
    IInputSource Input { get; }

    /// <summary>True once the user asked to close the window; the player quits at the end of that frame.</summary>
    bool CloseRequested { get; }

    // ---- Drawing ----

    /// <summary>Draws each frame's triangles; its size is the screen's size.</summary>
    IRenderer Renderer { get; }

    /// <summary>Shows the frame the renderer finished, if there is one. May wait for the display's refresh.</summary>
    void Present();

    /// <summary>Applies a size the game asked for through <see cref="Screen.SetResolution(int, int, bool)"/>.</summary>
    void SetResolution(int width, int height, bool fullScreen);

    // ---- Sound ----

    /// <summary>Where sound goes. The player opens it and falls back to silence, saying so once, when it cannot.</summary>
    IAudioDevice Audio { get; }

    // ---- Platform services ----

    /// <summary>The clipboard that <see cref="GUIUtility.systemCopyBuffer"/> reads and writes.</summary>
    IClipboard Clipboard { get; }
}
