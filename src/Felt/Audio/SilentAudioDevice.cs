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
            mix.Render(_scratch.AsSpan(0, frames * Channels));
            _pulled += frames;
        }
    }

    public void Close() => _open = false;
}
