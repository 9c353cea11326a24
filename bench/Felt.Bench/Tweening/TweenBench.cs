using BenchmarkDotNet.Attributes;
using Felt.Tweening;

namespace Felt.Bench.Tweening;

/// <summary>One frame with many running tweens: the tween work itself should allocate nothing.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private readonly List<Transform> _targets = new();
    private Player? _player;

    [Params(1_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _player = Player.CreateHeadless();
        for (var i = 0; i < Count; i++)
        {
            var t = new SceneObject("t" + i).transform;
            _targets.Add(t);
            t.TweenLocalPosition(new Vector3(100f, 0f, 0f), 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }

        var sequence = Tweens.Sequence();
        for (var i = 0; i < 10; i++)
        {
            sequence.Append(_targets[i].TweenScale(2f, 0.1f)).AppendCallback(static () => { });
        }

        sequence.SetLoops(-1);
        _player.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _player?.Dispose();

    [Benchmark]
    public void FrameWithRunningTweens() => _player!.Step(1f / 60f);
}
