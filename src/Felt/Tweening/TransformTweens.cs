/*
 * Extension methods that build Vector3 tweens over a transform's properties and tag each with the
 * transform as target, so KillTweens can find them by it. Position and scale pass a getter and
 * setter straight to Tweens.To, while both rotation methods go through Rotate, which picks the
 * start, end and setter from the mode. The getters run when a tween first plays, or at once if
 * From is called on it, not when the tween is made.
 */
namespace Felt.Tweening;

/// <summary>Tweens of a transform's position, rotation and scale; each has the transform as its target.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenPosition(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.To(() => transform.position, v => transform.position = v, endValue, duration).SetTarget(transform);

    public static Tweener<Vector3> TweenLocalPosition(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.To(() => transform.localPosition, v => transform.localPosition = v, endValue, duration).SetTarget(transform);

    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.To(() => transform.localScale, v => transform.localScale = v, endValue, duration).SetTarget(transform);

    public static Tweener<Vector3> TweenScale(this Transform transform, float endValue, float duration) =>
        transform.TweenScale(new Vector3(endValue, endValue, endValue), duration);

    /// <summary>Turns the world rotation to <paramref name="endValue"/> (Euler angles in degrees).</summary>
    public static Tweener<Vector3> TweenRotation(this Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(transform, endValue, duration, mode, local: false);

    /// <summary>Turns the local rotation to <paramref name="endValue"/> (Euler angles in degrees).</summary>
    public static Tweener<Vector3> TweenLocalRotation(this Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(transform, endValue, duration, mode, local: true);

    /// <summary>Kills the tweens that target this transform.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tweens.Kill(transform, complete);

    /// <summary>
    /// The two axis-add modes tween an added angle and compose it with a stored base rotation; the
    /// other modes tween the Euler angles themselves.
    /// </summary>
    private static Tweener<Vector3> Rotate(Transform transform, Vector3 endValue, float duration, RotateMode mode, bool local)
    {
        if (mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd)
        {
            // The tween runs an added angle from zero; the rotation it started from is taken when it starts.
            var added = new AddedRotation();
            return Tweens.To(
                    () =>
                    {
                        // Runs once per tween, since Tweener keeps its start value, so a restart
                        // turns from this same base again.
                        added.Base = local ? transform.localRotation : transform.rotation;
                        return added.Angles;
                    },
                    v =>
                    {
                        added.Angles = v;
                        var turn = Quaternion.Euler(v);
                        // Order decides the axes: base * turn rotates about the transform's own
                        // axes, turn * base about the parent's axes when local, or the world's
                        // when not.
                        var rotation = mode == RotateMode.LocalAxisAdd ? added.Base * turn : turn * added.Base;
                        if (local)
                        {
                            transform.localRotation = rotation;
                        }
                        else
                        {
                            transform.rotation = rotation;
                        }
                    },
                    endValue,
                    duration)
                .SetTarget(transform);
        }

        var tween = Tweens.To(
                () => local ? transform.localEulerAngles : transform.eulerAngles,
                v =>
                {
                    if (local)
                    {
                        transform.localEulerAngles = v;
                    }
                    else
                    {
                        transform.eulerAngles = v;
                    }
                },
                endValue,
                duration)
            .SetTarget(transform);
        if (mode == RotateMode.Fast)
        {
            // Moves the end to within half a turn of the start on each axis: from 350 to 10 the
            // delta -340 becomes 20, so the tween runs 350 to 370. A full 360 turn therefore
            // shrinks to none in this mode. It runs in Startup after a relative end is added, and
            // is skipped after From.
            tween.EndFromStart = static (start, end) => start + new Vector3(ShortWay(end.x - start.x), ShortWay(end.y - start.y), ShortWay(end.z - start.z));
        }

        return tween;
    }

    /// <summary>The same turn as <paramref name="delta"/> degrees, between -180 and 180.</summary>
    private static float ShortWay(float delta)
    {
        // The remainder keeps the sign of delta and lies strictly between -360 and 360, so one
        // correction below is enough. Exactly 180 or -180 stays as it is.
        delta %= 360f;
        if (delta > 180f)
        {
            delta -= 360f;
        }
        else if (delta < -180f)
        {
            delta += 360f;
        }

        return delta;
    }

    /// <summary>
    /// Shared by the getter and setter lambdas of one tween, so the base read at the start reaches
    /// each later set.
    /// </summary>
    private sealed class AddedRotation
    {
        public Quaternion Base = Quaternion.identity;
        public Vector3 Angles;
    }
}
