namespace Felt.Spine;

internal static class SpineMath
{
    public const float DegRad = MathF.PI / 180f;
    public const float RadDeg = 180f / MathF.PI;

    public static float CosDeg(float degrees) => MathF.Cos(degrees * DegRad);

    public static float SinDeg(float degrees) => MathF.Sin(degrees * DegRad);

    public static float Atan2Deg(float y, float x) => MathF.Atan2(y, x) * RadDeg;

    /// <summary>The same angle within -180..180 degrees.</summary>
    public static float Wrap180(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f)
        {
            degrees -= 360f;
        }
        else if (degrees < -180f)
        {
            degrees += 360f;
        }

        return degrees;
    }

    /// <summary>The same angle within -pi..pi.</summary>
    public static float WrapPi(float radians)
    {
        if (radians > MathF.PI)
        {
            radians -= 2f * MathF.PI;
        }
        else if (radians < -MathF.PI)
        {
            radians += 2f * MathF.PI;
        }

        return radians;
    }
}
