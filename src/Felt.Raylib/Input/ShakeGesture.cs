using Felt;

namespace Felt.Raylib;

/// <summary>
/// A made-up shake of the phone: for <see cref="Duration"/> seconds the vertical acceleration swings
/// between strong up and down pulls, as a hand shaking a phone does; at rest it is 1 g downwards.
/// </summary>
public sealed class ShakeGesture
{
    public const double Duration = 0.6;
    public const int Swings = 8;
    public const float Strength = 2.5f;

    private double _startedAt = double.NegativeInfinity;

    public bool IsShaking(double now) => now - _startedAt < Duration;

    public void Start(double now) => _startedAt = now;

    public Vector3 Acceleration(double now)
    {
        var t = now - _startedAt;
        if (t < 0 || t >= Duration)
        {
            return new Vector3(0, -1, 0);
        }

        var swing = (int)(t / (Duration / Swings));
        var sign = swing % 2 == 0 ? 1f : -1f;
        return new Vector3(0, -1 + (sign * Strength), 0);
    }
}
