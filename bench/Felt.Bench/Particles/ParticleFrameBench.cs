using BenchmarkDotNet.Attributes;
using Felt.Rendering;
using Felt.UI;

namespace Felt.Bench.Particles;

/// <summary>
/// One headless frame of a canvas holding a looping particle system kept at 2,000 live particles:
/// emission, ageing, gravity, the quads of every particle rebuilt, and the draw list into a
/// recording renderer that only counts. Goal: at most 0.5 ms and 0 B a frame.
/// </summary>
[MemoryDiagnoser]
public class ParticleFrameBench
{
    private Player? _player;
    private ParticleSystem? _system;

    [Params(2000)]
    public int Particles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var renderer = new RecordingRenderer(1334, 750, keepCalls: false);
        _player = new Player(new PlayerOptions { UsePreferences = false, Backend = new HeadlessBackend { Renderer = renderer } });
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var effect = new SceneObject("Effect", typeof(RectTransform));
        effect.transform.SetParent(canvas.transform, false);
        effect.SetActive(false);
        _system = effect.AddComponent<ParticleSystem>();
        _system.useAutoRandomSeed = false;
        _system.randomSeed = 1;
        _system.main.loop = true;
        _system.main.prewarm = true;
        _system.main.duration = 1f;
        _system.main.startLifetime = 2f;
        _system.main.maxParticles = Particles;
        _system.main.startSpeed = new ParticleRange(100f, 300f);
        _system.main.startSize = new ParticleRange(6f, 14f);
        _system.main.gravityModifier = 0.2f;
        _system.emission.rateOverTime = Particles / 2f * 1.05f;
        _system.shape.shapeType = ParticleSystemShapeType.Circle;
        _system.shape.radius = 40f;
        _system.overLifetime.sizeEnabled = true;
        _system.overLifetime.sizeEnd = 0.2f;
        _system.overLifetime.colorEnabled = true;
        _system.overLifetime.colorEnd = new Color(1f, 0.5f, 0f, 0f);
        _system.overLifetime.rotationEnabled = true;
        _system.overLifetime.angularVelocity = 90f;
        effect.SetActive(true);
        _player.RunFrames(120);
        if (_system.particleCount < Particles * 0.95)
        {
            throw new InvalidOperationException($"The system holds {_system.particleCount} particles, not about {Particles}.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _player?.Dispose();

    [Benchmark]
    public int Frame()
    {
        _player!.Step();
        return _system!.particleCount;
    }
}
