namespace Felt;

/// <summary>Birth, ageing and death of particles.</summary>
public sealed partial class ParticleSystem
{
    private void EnsureBuffers()
    {
        var capacity = Math.Max(0, main.maxParticles);
        if (_particles.Length != capacity)
        {
            var grown = new Particle[capacity];
            _count = Math.Min(_count, capacity);
            Array.Copy(_particles, grown, _count);
            _particles = grown;
        }

        var bursts = emission.bursts?.Length ?? 0;
        if (_burstsFired.Length != bursts)
        {
            _burstsFired = new int[bursts];
        }
    }

    private void Step(float dt)
    {
        EnsureBuffers();
        if (_emitting)
        {
            EmitOver(dt);
        }

        Age(dt);
        if (!_emitting && _count == 0)
        {
            _playing = false;
        }
    }

    /// <summary>Emission of one step: the rate and the bursts that fall due, across the end of a cycle when looping.</summary>
    private void EmitOver(float dt)
    {
        var duration = Math.Max(main.duration, 0.0001f);
        var remaining = dt;
        while (remaining > 0f && _emitting)
        {
            var slice = Math.Min(remaining, duration - _time);
            var end = _time + slice;
            if (emission.enabled)
            {
                _rateDebt += emission.rateOverTime * slice;
                var born = (int)_rateDebt;
                _rateDebt -= born;
                for (var i = 0; i < born; i++)
                {
                    Spawn();
                }

                FireBursts(end, end >= duration);
            }

            _time = end;
            remaining -= slice;
            if (_time >= duration)
            {
                if (main.loop)
                {
                    _time = 0;
                    Array.Clear(_burstsFired);
                }
                else
                {
                    _time = duration;
                    _emitting = false;
                }
            }
        }
    }

    private void FireBursts(float until, bool cycleEnds)
    {
        var bursts = emission.bursts;
        for (var b = 0; b < _burstsFired.Length; b++)
        {
            var burst = bursts[b];
            var cycles = burst.cycleCount <= 0 ? int.MaxValue : burst.cycleCount;
            var interval = Math.Max(burst.repeatInterval, 0.0001f);
            while (_burstsFired[b] < cycles)
            {
                var due = burst.time + (_burstsFired[b] * interval);
                if (due > until && !(cycleEnds && due <= main.duration))
                {
                    break;
                }

                if (due > main.duration)
                {
                    _burstsFired[b] = cycles;
                    break;
                }

                _burstsFired[b]++;
                for (var i = 0; i < burst.count; i++)
                {
                    Spawn();
                }
            }
        }
    }

    private void Spawn()
    {
        if (_count >= _particles.Length)
        {
            return;
        }

        var (position, direction) = ShapePoint();
        var speed = main.startSpeed.Pick(Next());
        var velocity = direction * speed;
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            position = transform.TransformPoint(position);
            velocity = transform.TransformVector(velocity);
        }

        var lifetime = Math.Max(main.startLifetime.Pick(Next()), 0.0001f);
        _particles[_count++] = new Particle
        {
            position = position,
            velocity = velocity,
            startLifetime = lifetime,
            remainingLifetime = lifetime,
            startSize = main.startSize.Pick(Next()),
            startColor = main.startColor.Pick(Next()),
            rotation = main.startRotation.Pick(Next()),
        };
    }

    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        if (!shape.enabled)
        {
            return (Vector3.zero, Vector3.up);
        }

        switch (shape.shapeType)
        {
            case ParticleSystemShapeType.Circle:
                {
                    var angle = Next() * MathF.PI * 2f;
                    var along = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                    return (along * (shape.radius * MathF.Sqrt(Next())), along);
                }

            case ParticleSystemShapeType.Cone:
                {
                    var spread = ((Next() * 2f) - 1f) * shape.angle * (MathF.PI / 180f);
                    var direction = new Vector3(-MathF.Sin(spread), MathF.Cos(spread), 0f);
                    var x = ((Next() * 2f) - 1f) * shape.radius;
                    return (new Vector3(x, 0f, 0f), direction);
                }

            case ParticleSystemShapeType.Edge:
                return (new Vector3(((Next() * 2f) - 1f) * shape.radius, 0f, 0f), Vector3.up);

            default:
                {
                    var angle = Next() * MathF.PI * 2f;
                    return (Vector3.zero, new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f));
                }
        }
    }

    private void Age(float dt)
    {
        var fall = new Vector3(0f, -main.gravityModifier * GravityPerModifier * dt, 0f);
        var turn = overLifetime.rotationEnabled ? overLifetime.angularVelocity * dt : 0f;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            p.velocity += fall;
            p.position += p.velocity * dt;
            p.rotation += turn;
            i++;
        }
    }

    /// <summary>The next number of the system's own random sequence, in [0, 1).</summary>
    private float Next()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
