namespace Felt;

/// <summary>
/// The drawable screen as game code sees it. Its size is the renderer's; the running player hands
/// <see cref="SetResolution(int, int, bool)"/> on to its back end through <see cref="resolutionChangeRequested"/>.
/// </summary>
public static class Screen
{
    private static bool _fullScreen;

    /// <summary>Raised by <see cref="SetResolution(int, int, bool)"/>: width, height, full screen.</summary>
    public static event Action<int, int, bool>? resolutionChangeRequested;

    public static int width => Player.Current?.Renderer?.Width ?? 0;

    public static int height => Player.Current?.Renderer?.Height ?? 0;

    /// <summary>Dots per inch of the display; the back end reports it through <see cref="SetDpi(float)"/>.</summary>
    public static float dpi { get; private set; } = 96f;

    public static ScreenOrientation orientation => width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    public static bool fullScreen
    {
        get => _fullScreen;
        set => SetResolution(width, height, value);
    }

    /// <summary>Asks the back end for a new drawable size; it takes effect when the back end applies it.</summary>
    public static void SetResolution(int width, int height, bool fullscreen)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width}x{height} pixels cannot be shown; both sides must be positive.");
        }

        _fullScreen = fullscreen;
        resolutionChangeRequested?.Invoke(width, height, fullscreen);
    }

    /// <summary>Set by the window back end when it knows the display's density.</summary>
    public static void SetDpi(float value) => dpi = value > 0 ? value : 96f;
}
