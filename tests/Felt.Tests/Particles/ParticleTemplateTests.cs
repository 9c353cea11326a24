using Felt.UI;

namespace Felt.Tests.Particles;

public sealed class ParticleTemplateTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly Assets _assets = new();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void A_system_is_saved_in_a_template_and_every_copy_plays_as_it_was_set_up()
    {
        var spark = new Texture2D(4, 4) { name = "spark" };
        _assets.Texture = spark;
        var root = new SceneObject("Coins", typeof(RectTransform));
        var ps = root.AddComponent<ParticleSystem>();
        ps.texture = spark;
        ps.main.duration = 0.75f;
        ps.main.loop = false;
        ps.main.startSize = new ParticleRange(10f, 20f);
        ps.main.startColor = new ParticleColorRange(Color.red, Color.yellow);
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts = [new ParticleBurst(0.1f, 12, 2, 0.2f)];
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 33f;
        ps.overLifetime.rotationEnabled = true;
        ps.overLifetime.angularVelocity = 45f;
        ps.randomSeed = 99;
        ps.useAutoRandomSeed = false;

        var json = ObjectTemplate.Save(root, _assets);
        var template = ObjectTemplate.Load(json, _assets);
        var copy = Object.Instantiate(template).GetComponent<ParticleSystem>()!;

        Assert.Same(spark, copy.texture);
        Assert.Equal((0.75f, false, 10f, 20f), (copy.main.duration, copy.main.loop, copy.main.startSize.min, copy.main.startSize.max));
        Assert.Equal((Color.red, Color.yellow), (copy.main.startColor.min, copy.main.startColor.max));
        Assert.Equal(ParticleSystemSimulationSpace.World, copy.main.simulationSpace);
        Assert.Equal(new ParticleBurst(0.1f, 12, 2, 0.2f), Assert.Single(copy.emission.bursts));
        Assert.Equal((ParticleSystemShapeType.Circle, 33f), (copy.shape.shapeType, copy.shape.radius));
        Assert.Equal((true, 45f), (copy.overLifetime.rotationEnabled, copy.overLifetime.angularVelocity));
        Assert.Equal((99u, false), (copy.randomSeed, copy.useAutoRandomSeed));
        Assert.NotSame(template.GetComponent<ParticleSystem>()!.main, copy.main);

        _player.RunFrames(30);
        Assert.Equal(24, copy.particleCount);
    }

    private sealed class Assets : ITemplateAssetResolver
    {
        public Texture2D? Texture { get; set; }

        public Object? Resolve(string name, Type type) => Texture is { } t && t.name == name && type.IsInstanceOfType(t) ? t : null;

        public string? GetAssetName(Object asset) => asset == Texture ? asset.name : null;
    }
}
