namespace Felt;

/// <summary>
/// Plays a clip, and one-shot sounds on top of it. The main clip is what <see cref="Play"/>,
/// <see cref="Pause"/> and <see cref="time"/> act on; <see cref="PlayOneShot"/> adds sounds that
/// play out once each. <see cref="Stop"/> silences both, as game code expects.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField]
    private AudioClip? m_Clip;

    [SerializeField]
    private float m_Volume = 1f;

    [SerializeField]
    private float m_Pitch = 1f;

    [SerializeField]
    private bool m_Loop;

    [SerializeField]
    private bool m_Mute;

    [SerializeField]
    private bool m_PlayOnAwake = true;

    private readonly List<OneShot> _oneShots = new();
    private double _position;
    private bool _playing;
    private bool _paused;
    private bool _seekedWhileStopped;

    public AudioClip? clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value))
            {
                return;
            }

            m_Clip = value;
            _playing = false;
            _position = 0;
        }
    }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => m_Volume;
        set => m_Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, 0 to 3; it also shifts the tone. Sounds do not play backwards here.</summary>
    public float pitch
    {
        get => m_Pitch;
        set => m_Pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    public bool loop
    {
        get => m_Loop;
        set => m_Loop = value;
    }

    /// <summary>Silences the source; its sounds go on advancing.</summary>
    public bool mute
    {
        get => m_Mute;
        set => m_Mute = value;
    }

    /// <summary>Play the clip when the source becomes enabled.</summary>
    public bool playOnAwake
    {
        get => m_PlayOnAwake;
        set => m_PlayOnAwake = value;
    }

    /// <summary>True while the main clip or a one-shot plays, and the source is not paused.</summary>
    public bool isPlaying => !_paused && (_playing || _oneShots.Count > 0);

    /// <summary>Where the main clip is, in seconds.</summary>
    public float time
    {
        get => m_Clip is { frequency: > 0 } c ? (float)(_position / c.frequency) : 0f;
        set
        {
            if (m_Clip is { frequency: > 0 } c)
            {
                Seek(value * (double)c.frequency);
            }
        }
    }

    /// <summary>Where the main clip is, in sample frames.</summary>
    public int timeSamples
    {
        get => (int)_position;
        set => Seek(value);
    }

    /// <summary>Starts the main clip from its beginning (or from where <see cref="time"/> was set while stopped).</summary>
    public void Play()
    {
        if (m_Clip is null || m_Clip.IsDestroyed || !CanPlay())
        {
            return;
        }

        if (!_seekedWhileStopped)
        {
            _position = 0;
        }

        _seekedWhileStopped = false;
        _playing = true;
        _paused = false;
        Register();
    }

    public void Pause() => _paused = _playing || _oneShots.Count > 0;

    public void UnPause() => _paused = false;

    /// <summary>Stops the main clip and the one-shots.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _position = 0;
        _seekedWhileStopped = false;
        _oneShots.Clear();
    }

    /// <summary>Plays <paramref name="oneShot"/> once on top of whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || oneShot.IsDestroyed || !CanPlay())
        {
            return;
        }

        _oneShots.Add(new OneShot(oneShot, Math.Max(0f, volumeScale)));
        Register();
    }

    /// <summary>Adds this source's sounds into <paramref name="output"/>; false once it has nothing left to play.</summary>
    internal bool MixInto(Span<float> output, int outChannels, int outRate, float master)
    {
        if (IsDestroyed)
        {
            return false;
        }

        if (_paused)
        {
            return true;
        }

        var gain = m_Mute ? 0f : m_Volume * master;
        if (_playing)
        {
            if (m_Clip is null || m_Clip.IsDestroyed || SoundMixer.Mix(output, outChannels, outRate, m_Clip, ref _position, m_Loop, m_Pitch, gain))
            {
                _playing = false;
                _position = 0;
            }
        }

        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            if (shot.Clip.IsDestroyed || SoundMixer.Mix(output, outChannels, outRate, shot.Clip, ref shot.Position, false, m_Pitch, gain * shot.Scale))
            {
                _oneShots.RemoveAt(i);
            }
            else
            {
                _oneShots[i] = shot;
            }
        }

        return _playing || _oneShots.Count > 0;
    }

    protected internal override void OnEnable()
    {
        if (m_PlayOnAwake && m_Clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private void Seek(double frames)
    {
        var length = m_Clip?.samples ?? 0;
        _position = length == 0 ? 0 : Math.Clamp(frames, 0, length - 1);
        _seekedWhileStopped = !_playing;
    }

    private void Register() => Player.Current?.Audio.Add(this);

    // A disabled source would never be stopped by its OnDisable, so it does not start.
    private bool CanPlay()
    {
        if (isActiveAndEnabled)
        {
            return true;
        }

        EngineLog.LogWarning("Can not play a disabled audio source.");
        return false;
    }

    private struct OneShot
    {
        public readonly AudioClip Clip;
        public readonly float Scale;
        public double Position;

        public OneShot(AudioClip clip, float scale)
        {
            Clip = clip;
            Scale = scale;
            Position = 0;
        }
    }
}
