using Felt.Rendering;
using Felt.Tests.UI;
using Felt.UI;

namespace Felt.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly UIScene _ui = new();

    public void Dispose() => _ui.Dispose();

    private ParticleSystem Make(Action<ParticleSystem> setUp, Vector2? at = null)
    {
        var rt = UIScene.Rect("Effect", _ui.Root, at ?? Vector2.zero, new Vector2(10, 10));
        rt.sceneObject.SetActive(false);
        var ps = rt.sceneObject.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 7;
        ps.main.loop = false;
        ps.main.duration = 1f;
        ps.main.startLifetime = 2f;
        ps.emission.rateOverTime = 0f;
        setUp(ps);
        rt.sceneObject.SetActive(true);
        return ps;
    }

    private Particle[] Live(ParticleSystem ps)
    {
        var buffer = new Particle[ps.particleCount];
        ps.GetParticles(buffer);
        return buffer;
    }

    [Theory]
    [InlineData(BlendMode.Normal)]
    [InlineData(BlendMode.Additive)]
    public void The_particles_are_drawn_in_the_system_s_blend_mode(BlendMode mode)
    {
        Make(p =>
        {
            p.emission.bursts = [new ParticleBurst(0f, 5)];
            p.blendMode = mode;
        });

        _ui.Player.RunFrames(2);
        var calls = _ui.Renderer.LastFrame.Where(c => c.TriangleCount == 5 * 2).ToList();
        Assert.Equal(mode, Assert.Single(calls).Blend);
    }

    [Fact]
    public void A_burst_emits_its_count_and_a_system_that_does_not_loop_ends_when_its_particles_die()
    {
        var ps = Make(p => p.emission.bursts = [new ParticleBurst(0f, 30)]);

        _ui.Player.Step();
        Assert.Equal(30, ps.particleCount);
        Assert.True(ps.isPlaying);

        _ui.Player.RunFrames(60);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying, "the particles still live after the one-second cycle");

        _ui.Player.RunFrames(80);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    public static TheoryData<string, float, int, int, float, int> Bursts => new()
    {
        // why, duration, count, cycles, interval, after this many frames of 1/60 s ... expect
        { "repeated cycles of one burst", 1f, 5, 3, 0.25f, 15 },
        { "cycles past the end of the cycle are dropped", 0.4f, 4, 10, 0.25f, 8 },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void Burst_cycles_fire_within_the_cycle(string why, float duration, int count, int cycles, float interval, int expected)
    {
        var ps = Make(p =>
        {
            p.main.duration = duration;
            p.main.startLifetime = 10f;
            p.emission.bursts = [new ParticleBurst(0f, count, cycles, interval)];
        });

        _ui.Player.RunFrames(90);

        Assert.True(expected == ps.particleCount, why + ": " + ps.particleCount);
    }

    [Fact]
    public void A_looping_system_fires_its_bursts_again_every_cycle_and_emits_at_its_rate()
    {
        var bursts = Make(p =>
        {
            p.main.loop = true;
            p.main.duration = 0.5f;
            p.main.startLifetime = 10f;
            p.emission.bursts = [new ParticleBurst(0f, 5)];
        });
        var steady = Make(p =>
        {
            p.main.duration = 2f;
            p.main.startLifetime = 10f;
            p.emission.rateOverTime = 30f;
        });

        _ui.Player.RunFrames(72, 1f / 60f);

        Assert.Equal(15, bursts.particleCount);
        Assert.InRange(steady.particleCount, 35, 37);
    }

    [Fact]
    public void Prewarm_starts_a_looping_system_as_if_a_cycle_had_played()
    {
        var ps = Make(p =>
        {
            p.main.loop = true;
            p.main.prewarm = true;
            p.main.startLifetime = 10f;
            p.emission.rateOverTime = 20f;
        });

        Assert.InRange(ps.particleCount, 19, 20);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_speed_throws_them_the_way_of_the_shape()
    {
        var ps = Make(p =>
        {
            p.main.gravityModifier = 1f;
            p.main.startSpeed = 0f;
            p.shape.shapeType = ParticleSystemShapeType.Point;
        });
        ps.Emit(1);

        ps.Simulate(0.5f, restart: false);

        var fallen = Live(ps).Single().position.y;
        Assert.InRange(fallen, -0.5f * 981f * 0.25f * 1.15f, -0.5f * 981f * 0.25f * 0.85f);
    }

    public static TheoryData<ParticleSystemShapeType> Shapes =>
        [ParticleSystemShapeType.Point, ParticleSystemShapeType.Circle, ParticleSystemShapeType.Cone, ParticleSystemShapeType.Edge];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Particles_are_born_in_their_shape(ParticleSystemShapeType type)
    {
        var ps = Make(p =>
        {
            p.shape.shapeType = type;
            p.shape.radius = 50f;
            p.shape.angle = 0f;
            p.main.startSpeed = 100f;
        });
        ps.Stop();

        ps.Emit(200);

        foreach (var p in Live(ps))
        {
            var direction = p.velocity.normalized;
            switch (type)
            {
                case ParticleSystemShapeType.Point:
                    Assert.Equal(Vector3.zero, p.position);
                    Assert.Equal(100f, p.velocity.magnitude, 2);
                    break;
                case ParticleSystemShapeType.Circle:
                    Assert.True(p.position.magnitude <= 50.01f);
                    Assert.True(p.position.magnitude < 0.01f || Vector3.Dot(p.position.normalized, direction) > 0.999f, "flies outwards");
                    break;
                case ParticleSystemShapeType.Cone:
                    Assert.Equal(Vector3.up, direction);
                    Assert.InRange(p.position.x, -50f, 50f);
                    break;
                default:
                    Assert.Equal(0f, p.position.y);
                    Assert.InRange(p.position.x, -50f, 50f);
                    Assert.Equal(Vector3.up, direction);
                    break;
            }
        }

        Assert.Equal(200, ps.particleCount);
    }

    [Fact]
    public void Local_particles_move_with_the_system_and_world_particles_stay_where_they_were_born()
    {
        var local = Make(p => p.main.startSpeed = 0f, new Vector2(-200, 0));
        var world = Make(p =>
        {
            p.main.startSpeed = 0f;
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
        }, new Vector2(200, 0));
        local.Emit(1);
        world.Emit(1);
        var before = Centres();

        ((RectTransform)local.transform).anchoredPosition += new Vector2(0, 100);
        ((RectTransform)world.transform).anchoredPosition += new Vector2(0, 100);
        var after = Centres();

        Assert.True(before.Count == 2 && after.Count == 2, string.Join(" ", before) + " / " + string.Join(" ", after));
        Assert.Equal(before[0] + new Vector2(0, 100), after[0]);
        Assert.Equal(before[1], after[1]);
    }

    [Fact]
    public void Size_colour_and_rotation_change_over_a_particles_life()
    {
        var ps = Make(p =>
        {
            p.main.startSpeed = 0f;
            p.main.startSize = 40f;
            p.main.startColor = new Color(1f, 1f, 1f, 1f);
            p.overLifetime.sizeEnabled = true;
            p.overLifetime.sizeStart = 1f;
            p.overLifetime.sizeEnd = 0f;
            p.overLifetime.colorEnabled = true;
            p.overLifetime.colorStart = Color.white;
            p.overLifetime.colorEnd = new Color(1f, 0f, 0f, 0f);
            p.overLifetime.rotationEnabled = true;
            p.overLifetime.angularVelocity = 90f;
        });
        ps.Emit(1);

        ps.Simulate(1f, restart: false);
        _ui.Player.Step();

        var quad = _ui.Renderer.LastFrame.Single(c => c.VertexCount == 4);
        var v = quad.Vertices;
        var side = (v[1].position - v[0].position).magnitude;
        Assert.InRange(side, 19f, 21f);
        Assert.InRange(v[0].color.g, 122, 134);
        Assert.InRange(v[0].color.a, 122, 134);
        var edge = v[3].position - v[0].position;
        Assert.InRange(Mathf.Atan2(edge.y, edge.x) * Mathf.Rad2Deg, 88f, 93f);
    }

    [Fact]
    public void Stop_lets_particles_finish_stop_with_clear_removes_them_and_pause_holds_them()
    {
        var ps = Make(p =>
        {
            p.main.loop = true;
            p.emission.rateOverTime = 60f;
        });
        _ui.Player.RunFrames(30);
        var count = ps.particleCount;
        Assert.True(count > 20);

        ps.Pause();
        var time = ps.time;
        _ui.Player.RunFrames(10);
        Assert.Equal((count, time), (ps.particleCount, ps.time));

        ps.Play();
        ps.Stop();
        _ui.Player.RunFrames(10);
        Assert.False(ps.isEmitting);
        Assert.Equal(count, ps.particleCount);

        // Playing again keeps the particles still in the air and emits anew.
        ps.Play();
        Assert.Equal(count, ps.particleCount);
        _ui.Player.RunFrames(3);
        Assert.True(ps.isEmitting && ps.particleCount > count);

        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void The_same_seed_plays_the_same_particles()
    {
        var a = Make(p => p.emission.bursts = [new ParticleBurst(0f, 20)]);
        var b = Make(p => p.emission.bursts = [new ParticleBurst(0f, 20)]);

        _ui.Player.RunFrames(10);

        Assert.Equal(Live(a).Select(p => p.position), Live(b).Select(p => p.position));
    }

    [Fact]
    public void Never_holds_more_than_its_maximum()
    {
        var ps = Make(p =>
        {
            p.main.maxParticles = 10;
            p.emission.bursts = [new ParticleBurst(0f, 50)];
        });

        _ui.Player.Step();

        Assert.Equal(10, ps.particleCount);
    }

    private List<Vector2> Centres()
    {
        _ui.Player.Step();
        return _ui.Renderer.LastFrame
            .SelectMany(c => c.Vertices)
            .Chunk(4)
            .Select(q => (Vector2)(q[0].position + q[2].position) * 0.5f)
            .OrderBy(p => p.x)
            .ToList();
    }
}
