namespace Felt;

/// <summary>The clock that game code reads, advanced once per frame by the player.</summary>
public static class Time
{
    private static double _time;
    private static double _unscaledTime;
    private static double _realtime;
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds since the player started, at the start of this frame.</summary>
    public static float time => (float)_time;

    public static double timeAsDouble => _time;

    /// <summary>Scaled seconds the last frame took (capped by <see cref="maximumDeltaTime"/>).</summary>
    public static float deltaTime { get; private set; }

    public static float unscaledTime => (float)_unscaledTime;

    public static double unscaledTimeAsDouble => _unscaledTime;

    /// <summary>Real seconds the last frame took (capped by <see cref="maximumDeltaTime"/>).</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Speed of game time: 0 pauses it, 2 runs it twice as fast.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or positive.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Real seconds since the player started, read now (not frozen at the frame's start).</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    public static double realtimeSinceStartupAsDouble => Player.Current?.Clock.Seconds ?? _realtime;

    /// <summary>The number of the current frame: 0 before the first frame, 1 during it.</summary>
    public static int frameCount { get; private set; }

    /// <summary>The longest a single frame may advance time, so a stall does not jump the game ahead.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    internal static bool InEndOfFrame { get; set; }

    internal static void Reset()
    {
        _time = 0;
        _unscaledTime = 0;
        _realtime = 0;
        _timeScale = 1f;
        deltaTime = 0;
        unscaledDeltaTime = 0;
        frameCount = 0;
        maximumDeltaTime = 1f / 3f;
        InEndOfFrame = false;
    }

    /// <summary>Advances the clock by one frame of <paramref name="realDelta"/> real seconds.</summary>
    internal static void BeginFrame(double realDelta, double realNow)
    {
        _realtime = realNow;
        frameCount++;
        var capped = Math.Min(Math.Max(realDelta, 0), maximumDeltaTime);
        unscaledDeltaTime = (float)capped;
        deltaTime = (float)(capped * _timeScale);
        _unscaledTime += capped;
        _time += capped * _timeScale;
    }
}
