namespace Felt.Tweening;

/// <summary>A tween of one value, read and written through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
    where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private T _endValue;
    private T _start;
    private T _end;
    private bool _valuesReady;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endValue = endValue;
    }

    /// <summary>The value the tween starts from (known once it started).</summary>
    public T startValue => _start;

    /// <summary>The value the tween ends at (known once it started).</summary>
    public T endValue => _end;

    /// <summary>Adjusts the end once the start is known (rotations take the short way with it).</summary>
    internal Func<T, T, T>? EndFromStart { get; set; }

    /// <summary>Makes the tween run from <paramref name="fromValue"/> (or the current value plus it, when relative) to the current value, and shows the start at once.</summary>
    internal void MakeFrom(bool relative)
    {
        var current = _getter();
        _start = relative ? TweenMath<T>.Add(current, _endValue) : _endValue;
        _end = current;
        _valuesReady = true;
        _setter(_start);
    }

    internal void ChangeEndValue(T value) => _endValue = value;

    private protected override void Startup()
    {
        if (_valuesReady)
        {
            return;
        }

        _start = _getter();
        _end = IsRelative ? TweenMath<T>.Add(_start, _endValue) : _endValue;
        if (EndFromStart is { } adjust)
        {
            _end = adjust(_start, _end);
        }

        _valuesReady = true;
    }

    private protected override void Apply(int loop, float fraction, int previousLoop, bool backwards)
    {
        var progress = Progress(loop, fraction);
        if (LoopType == LoopType.Incremental && loop > 0)
        {
            var offset = TweenMath<T>.Scale(TweenMath<T>.Subtract(_end, _start), loop);
            _setter(TweenMath<T>.Lerp(TweenMath<T>.Add(_start, offset), TweenMath<T>.Add(_end, offset), progress));
            return;
        }

        _setter(TweenMath<T>.Lerp(_start, _end, progress));
    }
}
