using Felt.Rendering;
using Felt.UI;

namespace Felt;

/// <summary>
/// Particles drawn on the canvas: born at a steady rate and in bursts from a shape, each with a
/// lifetime, speed, size, colour and rotation picked from ranges, pulled by gravity, and changed as
/// it ages. The system plays for <see cref="ParticleMainModule.duration"/> seconds, again and again
/// when looping; a stopped system lets its live particles finish. Everything it keeps per frame is
/// in arrays made once, so a running system allocates nothing.
/// </summary>
public sealed partial class ParticleSystem : MaskableGraphic
{
    private const float GravityPerModifier = 981f;
    private const float MaxStep = 1f / 30f;

    public ParticleMainModule main = new();
    public ParticleEmissionModule emission = new();
    public ParticleShapeModule shape = new();
    public ParticleOverLifetimeModule overLifetime = new();

    [SerializeField]
    private Texture2D? m_Texture;

    [SerializeField]
    private Sprite? m_Sprite;

    [SerializeField]
    private BlendMode m_BlendMode;

    [SerializeField]
    private uint m_RandomSeed;

    [SerializeField]
    private bool m_UseAutoRandomSeed = true;

    private Particle[] _particles = [];
    private int[] _burstsFired = [];
    private int _count;
    private float _time;
    private float _rateDebt;
    private uint _random = 1;
    private bool _playing;
    private bool _paused;
    private bool _emitting;
    private bool _started;

    public ParticleSystem()
    {
        raycastTarget = false;
    }

    /// <summary>The picture every particle shows; white squares without one.</summary>
    public Texture2D? texture
    {
        get => m_Texture;
        set
        {
            m_Texture = value;
            SetAllDirty();
        }
    }

    /// <summary>A sprite whose rectangle each particle shows; it wins over <see cref="texture"/>.</summary>
    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            m_Sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>How the particles mix with what is under them; sparks and glows add light.</summary>
    public BlendMode blendMode
    {
        get => m_BlendMode;
        set
        {
            m_BlendMode = value;
            SetAllDirty();
        }
    }

    /// <summary>The seed of a fixed random sequence, used when <see cref="useAutoRandomSeed"/> is off, so the same system plays the same way every time.</summary>
    public uint randomSeed
    {
        get => m_RandomSeed;
        set => m_RandomSeed = value;
    }

    public bool useAutoRandomSeed
    {
        get => m_UseAutoRandomSeed;
        set => m_UseAutoRandomSeed = value;
    }

    public override Texture2D? mainTexture => m_Sprite is { IsDestroyed: false } s ? s.texture : m_Texture is { IsDestroyed: false } t ? t : null;

    /// <summary>Playing: emitting, or with live particles left after a stop.</summary>
    public bool isPlaying => _playing && !_paused;

    public bool isPaused => _paused;

    public bool isStopped => !_playing && !_paused;

    public bool isEmitting => _playing && _emitting;

    public int particleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>Starts (or resumes) the system; a looping system set to prewarm starts as if it had played a whole cycle.</summary>
    public void Play()
    {
        if (_paused)
        {
            _paused = false;
            return;
        }

        if (_playing && _emitting)
        {
            return;
        }

        // Particles still alive from before a stop play on under the new cycle.
        Restart(clear: false);
        if (main.loop && main.prewarm)
        {
            Advance(main.duration);
        }
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/> removes them too.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _paused = false;
        if (clear)
        {
            Clear();
        }

        if (_count == 0)
        {
            _playing = false;
        }
    }

    public void Pause()
    {
        if (_playing)
        {
            _paused = true;
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        _count = 0;
        SetVerticesDirty();
    }

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        EnsureBuffers();
        for (var i = 0; i < count; i++)
        {
            Spawn();
        }

        if (_count > 0 && !_playing)
        {
            _playing = true;
            _emitting = false;
        }

        SetVerticesDirty();
    }

    /// <summary>Fast-forwards <paramref name="t"/> seconds (from the start when <paramref name="restart"/>) and pauses there.</summary>
    public void Simulate(float t, bool restart = true)
    {
        if (restart || !_playing)
        {
            Restart(clear: true);
        }

        _paused = false;
        Advance(t);
        _paused = true;
    }

    /// <summary>Copies the live particles into <paramref name="particles"/>; returns how many were written.</summary>
    public int GetParticles(Particle[] particles)
    {
        ArgumentNullException.ThrowIfNull(particles);
        var n = Math.Min(particles.Length, _count);
        Array.Copy(_particles, particles, n);
        return n;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (main.playOnAwake && !_started)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        if (_playing && !_paused)
        {
            Advance(Time.deltaTime);
        }
    }

    private void Restart(bool clear)
    {
        _started = true;
        _playing = true;
        _paused = false;
        _emitting = true;
        _time = 0;
        _rateDebt = 0;
        if (clear)
        {
            _count = 0;
        }

        _random = m_UseAutoRandomSeed ? (uint)Environment.TickCount | 1u : m_RandomSeed | 1u;
        EnsureBuffers();
        Array.Clear(_burstsFired);
    }

    /// <summary>Moves the system on by <paramref name="seconds"/>, in steps of at most 1/30 s, so that a long frame does not fling particles through the air.</summary>
    private void Advance(float seconds)
    {
        var left = Math.Max(0f, seconds * main.simulationSpeed);
        while (left > 0f)
        {
            var step = Math.Min(left, MaxStep);
            Step(step);
            left -= step;
        }

        SetVerticesDirty();
    }
}
