using System.Collections;
using BenchmarkDotNet.Attributes;
using Felt;

namespace Felt.Bench.Core;

/// <summary>The cost of the frame loop itself: behaviours with an empty update, and tasks that are waiting.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private Player? _player;

    [Params(10_000)]
    public int Count { get; set; }

    [GlobalSetup(Target = nameof(EmptyUpdates))]
    public void SetupBehaviours()
    {
        _player = Player.CreateHeadless();
        for (var i = 0; i < Count; i++)
        {
            new SceneObject("b" + i).AddComponent<EmptyUpdate>();
        }

        _player.RunFrames(2);
    }

    [GlobalSetup(Target = nameof(WaitingTasks))]
    public void SetupTasks()
    {
        _player = Player.CreateHeadless();
        var host = new SceneObject("host").AddComponent<Behaviour>();
        for (var i = 0; i < Count; i++)
        {
            host.StartCoroutine(WaitLong());
        }

        _player.RunFrames(2);
    }

    [GlobalSetup(Target = nameof(TasksYieldingEveryFrame))]
    public void SetupTickers()
    {
        _player = Player.CreateHeadless();
        var host = new SceneObject("host").AddComponent<Behaviour>();
        for (var i = 0; i < Count; i++)
        {
            host.StartCoroutine(Tick());
        }

        _player.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _player?.Dispose();

    /// <summary>One frame with <see cref="Count"/> behaviours whose update does nothing.</summary>
    [Benchmark]
    public void EmptyUpdates() => _player!.Step(1f / 60f);

    /// <summary>One frame with <see cref="Count"/> tasks waiting on a long timed wait.</summary>
    [Benchmark]
    public void WaitingTasks() => _player!.Step(1f / 60f);

    /// <summary>One frame with <see cref="Count"/> tasks that resume every frame.</summary>
    [Benchmark]
    public void TasksYieldingEveryFrame() => _player!.Step(1f / 60f);

    private static IEnumerator WaitLong()
    {
        yield return new WaitForSeconds(1e9f);
    }

    private static IEnumerator Tick()
    {
        while (true)
        {
            yield return null;
        }
    }

    private sealed class EmptyUpdate : Behaviour
    {
        protected internal override void Update()
        {
        }
    }
}
