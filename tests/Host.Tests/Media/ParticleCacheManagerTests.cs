using System.Text;
using Casino.Testing.Host;
using Felt;
using Hexcore;

namespace Host.Tests.Media;

public sealed class ParticleCacheManagerTests : IDisposable
{
    private const string Coins = """
        {
          "format": "felt-template",
          "root": {
            "name": "CoinShower",
            "transform": { "type": "RectTransform" },
            "components": [
              {
                "type": "ParticleSystem",
                "members": {
                  "main": { "duration": 0.5, "loop": false, "startLifetime": { "min": 0.4, "max": 0.6 }, "startSpeed": { "min": 300, "max": 300 },
                            "startSize": { "min": 24, "max": 24 }, "gravityModifier": 0.5, "maxParticles": 100 },
                  "emission": { "rateOverTime": 0, "bursts": [ { "time": 0, "count": 40, "cycleCount": 1, "repeatInterval": 0.1 } ] },
                  "shape": { "shapeType": "Cone", "angle": 30 },
                  "m_UseAutoRandomSeed": false,
                  "m_RandomSeed": 11
                }
              }
            ]
          }
        }
        """;

    private readonly HostSandbox _box = new(extraEntries: new Dictionary<string, byte[]>
    {
        ["resources/Effects/CoinShower.prefab"] = Encoding.UTF8.GetBytes(Coins),
    });

    private readonly ParticleCacheManager _particles;

    public ParticleCacheManagerTests()
    {
        _particles = ParticleCacheManager.AddTo(new SceneObject("Main"));
        _box.Player.Step();
    }

    public void Dispose() => _box.Dispose();

    [Fact]
    public void A_template_from_the_app_package_spawns_emits_its_burst_and_ends()
    {
        var effect = _particles.NewParticle("Effects/CoinShower")!;
        var ps = effect.GetComponent<ParticleSystem>()!;
        Assert.Null(effect.transform.parent);
        Assert.True(ps.isPlaying);

        _box.Player.Step();
        Assert.Equal(40, ps.particleCount);

        Assert.True(_box.Player.RunUntil(() => ps.isStopped, 120));
        Assert.Equal(0, ps.particleCount);
        Assert.Same(_particles, ParticleCacheManager.getInstance());
    }

    [Fact]
    public void The_template_is_kept_by_its_mapped_path_until_the_cache_is_cleared()
    {
        var first = _particles.NewParticle("Effects/CoinShower")!;
        var template = _particles.m_pTemplateDic["Effects/CoinShower"];
        var second = _particles.NewParticle("Effects/CoinShower")!;

        Assert.NotSame(first, second);
        Assert.Same(template, _particles.m_pTemplateDic["Effects/CoinShower"]);
        _particles.clearCache();
        Assert.Empty(_particles.m_pTemplateDic);
        Assert.False(first.IsDestroyed);
        Assert.Null(_particles.NewParticle("Effects/None"));
        Assert.Null(_particles.NewParticle("Effects/None"));
    }

    [Fact]
    public void The_framework_scales_every_particle_system_of_an_effect()
    {
        var effect = _particles.NewParticle("Effects/CoinShower")!;
        HxTool.ScaleParticleSystem(effect, 2f);
        HxTool.SetParticleSystemRenderQueue(effect, 3100);
        HxTool.SetStaticRecursively(effect);
        HxTool.SetStaticRecursively(effect);

        var ps = effect.GetComponent<ParticleSystem>()!;
        Assert.Equal((48f, 600f, 1f), (ps.main.startSize.min, ps.main.startSpeed.max, ps.main.gravityModifier));
        Assert.Equal(3100, ps.material!.renderQueue);
        Assert.Equal(1, _box.Count("SetStaticRecursively: this engine has no static batching"));
    }
}
