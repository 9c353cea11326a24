using System.Collections;
using BenchmarkDotNet.Attributes;
using Felt;

namespace Felt.Bench.Core;

/// <summary>Waiting tasks against their floor: one frame with 10,000 tasks on a long timed wait,
/// the same frame with none, and 10,000 float compares (what checking each wait once costs at
/// the very least).</summary>
[MemoryDiagnoser]
public class TaskBench
{
    private const int Count = 10_000;
    private readonly float[] _resumeAt = new float[Count];
    private Player? _player;

    [GlobalSetup(Target = nameof(FloatCompares))]
    public void SetupFloor()
    {
        var random = new Random(1);
        for (var i = 0; i < Count; i++)
        {
            _resumeAt[i] = 1e6f + (float)random.NextDouble();
        }
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        _player = Player.CreateHeadless();
        new SceneObject("host").AddComponent<Behaviour>();
        _player.RunFrames(2);
    }

    [GlobalSetup(Target = nameof(TimedWaits))]
    public void SetupTimed() => Setup(i => new WaitForSeconds(1e6f + i));

    [GlobalSetup(Target = nameof(RealtimeWaits))]
    public void SetupRealtime() => Setup(i => new WaitForSecondsRealtime(1e6f + i));

    [GlobalSetup(Target = nameof(TickersAmongTimedWaits))]
    public void SetupMix() => Setup(i => i % 100 == 0 ? null : new WaitForSeconds(1e6f + i));

    [GlobalCleanup]
    public void Cleanup() => _player?.Dispose();

    /// <summary>The floor: 10,000 float compares against the clock.</summary>
    [Benchmark(Baseline = true)]
    public int FloatCompares()
    {
        var now = 0.5f;
        var due = 0;
        foreach (var t in _resumeAt)
        {
            if (t <= now)
            {
                due++;
            }
        }

        return due;
    }

    /// <summary>A frame with one behaviour and no tasks: what the frame costs without them.</summary>
    [Benchmark]
    public void EmptyFrame() => _player!.Step(1f / 60f);

    /// <summary>A frame with 10,000 tasks on game-time waits that do not end.</summary>
    [Benchmark]
    public void TimedWaits() => _player!.Step(1f / 60f);

    /// <summary>A frame with 10,000 tasks on real-time waits that do not end.</summary>
    [Benchmark]
    public void RealtimeWaits() => _player!.Step(1f / 60f);

    /// <summary>9,900 long timed waits and 100 tasks that resume every frame.</summary>
    [Benchmark]
    public void TickersAmongTimedWaits() => _player!.Step(1f / 60f);

    private void Setup(Func<int, YieldInstruction?> wait)
    {
        _player = Player.CreateHeadless();
        var host = new SceneObject("host").AddComponent<Behaviour>();
        for (var i = 0; i < Count; i++)
        {
            host.StartCoroutine(Wait(wait(i)));
        }

        _player.RunFrames(2);
    }

    private static IEnumerator Wait(YieldInstruction? wait)
    {
        while (true)
        {
            yield return wait;
        }
    }
}
