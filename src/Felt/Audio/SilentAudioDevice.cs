namespace Felt;

/// <summary>
/// An output that plays nothing but keeps time: each frame it pulls the mix for the time the
/// player's clock moved, so with a manual clock stepping frames advances sound by exactly that.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private const int ChunkFrames = 4096;
    private readonly FrameClock _clock;
    private readonly float[] _scratch;
    private double _openedAt;
    private long _pulled;
    private bool _open;
    private float[]? _recording;
    private int _recorded;

    public SilentAudioDevice(FrameClock clock, int sampleRate = 48000, int channels = 2)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (sampleRate is < 1000 or > 384_000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be 1000 to 384000 Hz.");
        }

        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "The output is mono or stereo.");
        }

        _clock = clock;
        SampleRate = sampleRate;
        Channels = channels;
        _scratch = new float[ChunkFrames * channels];
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Frames pulled from the mix since the device opened.</summary>
    public long FramesPulled => _pulled;

    /// <summary>What was mixed since <see cref="StartRecording"/>, interleaved; empty when not recording.</summary>
    public ReadOnlySpan<float> Recorded => _recording is null ? default : _recording.AsSpan(0, _recorded);

    /// <summary>
    /// Keeps the next <paramref name="frames"/> sample frames of the mix, so that what would have been
    /// heard can be checked; recording stops by itself when they are full.
    /// </summary>
    public void StartRecording(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        _recording = new float[checked(frames * Channels)];
        _recorded = 0;
    }

    public bool Open()
    {
        _openedAt = _clock.Seconds;
        _pulled = 0;
        _open = true;
        return true;
    }

    public void Pump(IAudioMixSource mix)
    {
        ArgumentNullException.ThrowIfNull(mix);
        if (!_open)
        {
            return;
        }

        var due = (long)Math.Floor((_clock.Seconds - _openedAt) * SampleRate);
        while (_pulled < due)
        {
            var frames = (int)Math.Min(ChunkFrames, due - _pulled);
            var chunk = _scratch.AsSpan(0, frames * Channels);
            mix.Render(chunk);
            Keep(chunk);
            _pulled += frames;
        }
    }

    public void Close() => _open = false;

    private void Keep(ReadOnlySpan<float> chunk)
    {
        if (_recording is null)
        {
            return;
        }

        var room = Math.Min(chunk.Length, _recording.Length - _recorded);
        chunk[..room].CopyTo(_recording.AsSpan(_recorded));
        _recorded += room;
    }
}
