namespace Felt;

/// <summary>
/// Phone features. A desktop has no vibration motor, so <see cref="Vibrate"/> shakes the picture
/// instead: <see cref="ShakeOffset"/> is the offset in pixels the player has the renderer move the picture by.
/// </summary>
public static class Handheld
{
    /// <summary>Real seconds a shake lasts.</summary>
    public const float ShakeDuration = 0.3f;

    /// <summary>The largest offset of a shake, in pixels.</summary>
    public const float ShakeAmplitude = 6f;

    private const double ShakeFrequency = 25;
    private static double _startedAt = double.NegativeInfinity;
    private static Player? _owner;

    /// <summary>True while a shake is running.</summary>
    public static bool IsShaking => Elapsed() is >= 0 and < ShakeDuration;

    /// <summary>The picture's offset in pixels now: zero unless a shake runs, then an oscillation that dies away.</summary>
    public static Vector2 ShakeOffset
    {
        get
        {
            var t = Elapsed();
            if (t is < 0 or >= ShakeDuration)
            {
                return Vector2.zero;
            }

            var fade = 1.0 - (t / ShakeDuration);
            var phase = 2 * Math.PI * ShakeFrequency * t;
            var amplitude = ShakeAmplitude * fade;
            return new Vector2((float)(Math.Sin(phase) * amplitude), (float)(Math.Sin(phase * 1.3 + 1.0) * amplitude * 0.5));
        }
    }

    /// <summary>One short vibration: a shake of the picture over <see cref="ShakeDuration"/> seconds of real time.</summary>
    public static void Vibrate()
    {
        _owner = Player.Current;
        _startedAt = Time.realtimeSinceStartupAsDouble;
    }

    private static double Elapsed() =>
        ReferenceEquals(_owner, Player.Current) ? Time.realtimeSinceStartupAsDouble - _startedAt : double.NegativeInfinity;
}
