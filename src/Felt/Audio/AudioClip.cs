namespace Felt;

/// <summary>
/// A sound held as decoded float samples, interleaved by channel. Clips come from web requests
/// (MPEG, WAV, Ogg Vorbis), from bundles, or are made in code with <see cref="Create(string, int, int, int, bool)"/>.
/// </summary>
public sealed class AudioClip : Object
{
    private float[] _samples;
    private int _frames;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        this.name = name;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
        _frames = samples.Length / channels;
    }

    /// <summary>Seconds the clip lasts.</summary>
    public float length => Frequency > 0 ? (float)_frames / Frequency : 0f;

    /// <summary>Length in sample frames (one frame holds a sample of every channel).</summary>
    public int samples => _frames;

    public int channels => Channels;

    /// <summary>Sample frames per second.</summary>
    public int frequency => Frequency;

    public AudioDataLoadState loadState => IsDestroyed ? AudioDataLoadState.Unloaded : AudioDataLoadState.Loaded;

    /// <summary>Always true: samples are decoded when the clip is made.</summary>
    public bool preloadAudioData => true;

    /// <summary>Kept for familiarity: a clip is always fully decoded, never streamed.</summary>
    public bool isStreaming => false;

    internal float[] Samples => _samples;

    private int Channels { get; }

    private int Frequency { get; }

    /// <summary>Makes a silent clip to fill with <see cref="SetData"/>. <paramref name="stream"/> is accepted and ignored.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (lengthSamples < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "A clip needs at least one sample frame.");
        }

        if (channels is < 1 or > 8)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 to 8 channels.");
        }

        if (frequency is < 1 or > 384_000)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip's frequency is 1 to 384000 Hz.");
        }

        return new AudioClip(name ?? "", new float[checked(lengthSamples * channels)], channels, frequency);
    }

    /// <summary>Copies samples (interleaved) starting at frame <paramref name="offsetSamples"/> into <paramref name="data"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (IsDestroyed || offsetSamples < 0 || offsetSamples >= _frames)
        {
            return false;
        }

        var start = offsetSamples * Channels;
        var n = Math.Min(data.Length, _samples.Length - start);
        Array.Copy(_samples, start, data, 0, n);
        return true;
    }

    /// <summary>Writes samples (interleaved) starting at frame <paramref name="offsetSamples"/>; what does not fit is dropped.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (IsDestroyed || offsetSamples < 0 || offsetSamples >= _frames)
        {
            return false;
        }

        var start = offsetSamples * Channels;
        var n = Math.Min(data.Length, _samples.Length - start);
        Array.Copy(data, 0, _samples, start, n);
        return true;
    }

    public bool LoadAudioData() => !IsDestroyed;

    public bool UnloadAudioData() => false;

    /// <summary>Decodes MPEG, WAV or Ogg Vorbis bytes into a clip; bad data raises <see cref="AudioFormatException"/>.</summary>
    internal static AudioClip Decode(string name, byte[] bytes, AudioType type) =>
        FromDecoded(name, AudioDecoder.Decode(bytes, type));

    internal static AudioClip FromDecoded(string name, DecodedAudio decoded) =>
        new(name, decoded.Samples, decoded.Channels, decoded.Frequency);

    protected override void OnDestroyed()
    {
        _samples = [];
        _frames = 0;
        base.OnDestroyed();
    }
}
