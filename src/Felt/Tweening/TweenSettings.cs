namespace Felt.Tweening;

/// <summary>The chained set-up of a tween: <c>tween.SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo).OnComplete(done)</c>.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 for ever).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        ThrowIfStarted(tween, "loops");
        tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopType = loopType;
        return tween;
    }

    /// <summary>Waits <paramref name="delay"/> seconds before the first loop.</summary>
    public static T SetDelay<T>(this T tween, float delay)
        where T : Tween
    {
        ThrowIfStarted(tween, "delay");
        tween.Delay = Math.Max(0f, delay);
        return tween;
    }

    public static T SetId<T>(this T tween, object? id)
        where T : Tween
    {
        tween.id = id;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween.target = target;
        return tween;
    }

    /// <summary>Treats the end value as a change from the value the tween starts with.</summary>
    public static T SetRelative<T>(this T tween, bool isRelative = true)
        where T : Tween
    {
        ThrowIfStarted(tween, "relative mode");
        tween.IsRelative = isRelative;
        return tween;
    }

    /// <summary>True plays on real time, untouched by the game's time scale (the tweens' own scale still applies).</summary>
    public static T SetUpdate<T>(this T tween, bool isIndependentUpdate)
        where T : Tween
    {
        tween.IsIndependentUpdate = isIndependentUpdate;
        return tween;
    }

    /// <summary>False keeps a completed tween alive, so it can be restarted.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill)
        where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>Plays from the given value to the current one; the target shows the start value at once.</summary>
    public static Tweener<TValue> From<TValue>(this Tweener<TValue> tween, bool isRelative = false)
        where TValue : struct
    {
        ThrowIfStarted(tween, "From");
        tween.IsRelative = isRelative;
        tween.MakeFrom(isRelative);
        return tween;
    }

    public static T OnStart<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.OnStartCallback = callback;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.OnUpdateCallback = callback;
        return tween;
    }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.OnStepCompleteCallback = callback;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.OnCompleteCallback = callback;
        return tween;
    }

    public static T OnKill<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.OnKillCallback = callback;
        return tween;
    }

    private static void ThrowIfStarted(Tween tween, string what)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Started)
        {
            throw new InvalidOperationException($"The {what} of a tween cannot change once it started playing.");
        }
    }
}
