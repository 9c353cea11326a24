/*
 * Gives Tweener its arithmetic for a generic T as four delegates, chosen by the static
 * constructor, which runs once for each closed type. Tweener uses Lerp for each value it sets, Add
 * for relative ends, and Subtract, Scale and Add to shift incremental loops.
 */
namespace Felt.Tweening;

/// <summary>The arithmetic a value tween needs, per value type; looked up once per type, so playing allocates nothing.</summary>
internal static class TweenMath<T>
{
    /// <summary>
    /// Must not clamp t, so that an ease going past 1 overshoots: 0 to 10 at 1.1 gives 11.
    /// </summary>
    public static readonly Func<T, T, float, T> Lerp;
    public static readonly Func<T, T, T> Add;
    public static readonly Func<T, T, T> Subtract;
    /// <summary>
    /// Multiplies a loop's change by the loop index: 0 to 10 in loop 2 gives an offset of 20, so
    /// that loop runs 20 to 30.
    /// </summary>
    public static readonly Func<T, int, T> Scale;

    static TweenMath()
    {
        // Held as object because the compiler can't convert a Func of float to a Func of T, even
        // inside a branch where T is float.
        object lerp, add, subtract, scale;
        if (typeof(T) == typeof(float))
        {
            lerp = (Func<float, float, float, float>)((a, b, t) => a + ((b - a) * t));
            add = (Func<float, float, float>)((a, b) => a + b);
            subtract = (Func<float, float, float>)((a, b) => a - b);
            scale = (Func<float, int, float>)((a, k) => a * k);
        }
        else if (typeof(T) == typeof(Vector2))
        {
            lerp = (Func<Vector2, Vector2, float, Vector2>)Vector2.LerpUnclamped;
            add = (Func<Vector2, Vector2, Vector2>)((a, b) => a + b);
            subtract = (Func<Vector2, Vector2, Vector2>)((a, b) => a - b);
            scale = (Func<Vector2, int, Vector2>)((a, k) => a * k);
        }
        else if (typeof(T) == typeof(Vector3))
        {
            lerp = (Func<Vector3, Vector3, float, Vector3>)Vector3.LerpUnclamped;
            add = (Func<Vector3, Vector3, Vector3>)((a, b) => a + b);
            subtract = (Func<Vector3, Vector3, Vector3>)((a, b) => a - b);
            scale = (Func<Vector3, int, Vector3>)((a, k) => a * k);
        }
        else if (typeof(T) == typeof(Vector4))
        {
            lerp = (Func<Vector4, Vector4, float, Vector4>)Vector4.LerpUnclamped;
            add = (Func<Vector4, Vector4, Vector4>)((a, b) => a + b);
            subtract = (Func<Vector4, Vector4, Vector4>)((a, b) => a - b);
            scale = (Func<Vector4, int, Vector4>)((a, k) => a * k);
        }
        else if (typeof(T) == typeof(Color))
        {
            lerp = (Func<Color, Color, float, Color>)Color.LerpUnclamped;
            add = (Func<Color, Color, Color>)((a, b) => a + b);
            subtract = (Func<Color, Color, Color>)((a, b) => a - b);
            scale = (Func<Color, int, Color>)((a, k) => a * k);
        }
        else
        {
            // Reaches the caller wrapped in a TypeInitializationException, on first use of the
            // delegates. A new value type needs a branch above as well as a Tweens.To overload.
            throw new NotSupportedException($"Values of type {typeof(T).Name} cannot be tweened.");
        }

        Lerp = (Func<T, T, float, T>)lerp;
        Add = (Func<T, T, T>)add;
        Subtract = (Func<T, T, T>)subtract;
        Scale = (Func<T, int, T>)scale;
    }
}
