namespace Felt.Tweening;

/// <summary>
/// Where tweens are made and managed: <c>Tweens.To(() => x, v => x = v, 10f, 0.5f)</c>,
/// <see cref="Sequence()"/>, and the kill, pause and play of tweens by target or id.
/// </summary>
public static class Tweens
{
    private static float _timeScale = 1f;

    /// <summary>Speed of every tween, on top of the game's time scale for those on scaled time.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The tween time scale must be zero or positive.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Tweens currently playing or waiting (not counting those inside sequences).</summary>
    public static int ActiveCount => TweenManager.Current.Count;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) => Make(getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => Make(getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => Make(getter, setter, endValue, duration);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) => Make(getter, setter, endValue, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => Make(getter, setter, endValue, duration);

    /// <summary>An empty sequence to fill with <see cref="Felt.Tweening.Sequence.Append"/> and the others.</summary>
    public static Sequence Sequence()
    {
        var sequence = new Sequence();
        TweenManager.Current.Add(sequence);
        return sequence;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (of real time with <paramref name="ignoreTimeScale"/>).</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        var sequence = Sequence().AppendInterval(delay).AppendCallback(callback);
        sequence.IsIndependentUpdate = ignoreTimeScale;
        return sequence;
    }

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) =>
        TweenManager.Current.ForEach(targetOrId, t => t.Kill(complete));

    public static int KillAll(bool complete = false) => TweenManager.Current.ForAll(t => t.Kill(complete));

    public static int Pause(object targetOrId) => TweenManager.Current.ForEach(targetOrId, static t => t.Pause());

    public static int Play(object targetOrId) => TweenManager.Current.ForEach(targetOrId, static t => t.Play());

    public static int Restart(object targetOrId) => TweenManager.Current.ForEach(targetOrId, static t => t.Restart());

    public static int Complete(object targetOrId) => TweenManager.Current.ForEach(targetOrId, static t => t.Complete());

    public static int PauseAll() => TweenManager.Current.ForAll(static t => t.Pause());

    public static int PlayAll() => TweenManager.Current.ForAll(static t => t.Play());

    /// <summary>True when a live tween has <paramref name="targetOrId"/> as its target or id (and, with <paramref name="alsoCheckIfIsPlaying"/>, is playing).</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        var found = false;
        TweenManager.Current.ForEach(targetOrId, t => found |= !alsoCheckIfIsPlaying || t.IsPlaying);
        return found;
    }

    internal static void ResetGlobals() => _timeScale = 1f;

    private static Tweener<T> Make<T>(Func<T> getter, Action<T> setter, T endValue, float duration)
        where T : struct
    {
        var tween = new Tweener<T>(getter, setter, endValue, duration);
        TweenManager.Current.Add(tween);
        return tween;
    }
}
