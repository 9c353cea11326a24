namespace Felt;

/// <summary>
/// The engine's software mix: every playing source, resampled to the device's rate by linear
/// interpolation, scaled by its volume and the listener's, summed. It runs on the main thread
/// when the device pulls, once per frame.
/// </summary>
internal sealed class SoundMixer : IAudioMixSource, IFrameSystem, IDisposable
{
    private readonly List<AudioSource> _sources = new();
    private IAudioDevice _device;

    public SoundMixer(IAudioDevice? device, FrameClock clock)
    {
        AudioListener.Reset();
        _device = device ?? new SilentAudioDevice(clock);
        bool opened;
        try
        {
            opened = _device.Open();
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
            opened = false;
        }

        if (!opened)
        {
            EngineLog.LogWarning("The audio output could not be opened; the game runs without sound.");
            _device = new SilentAudioDevice(clock);
            _device.Open();
        }
    }

    public IAudioDevice Device => _device;

    public int PlayingSources => _sources.Count;

    /// <summary>Adds the clip from <paramref name="position"/> on into <paramref name="output"/>; true when a non-looping clip ran out.</summary>
    public static bool Mix(Span<float> output, int outChannels, int outRate, AudioClip clip, ref double position, bool loop, float pitch, float gain)
    {
        var data = clip.Samples;
        var channels = clip.channels;
        var length = clip.samples;
        if (length == 0)
        {
            return true;
        }

        var step = (double)clip.frequency / outRate * pitch;
        if (step <= 0)
        {
            return false;
        }

        var frames = output.Length / outChannels;
        if (gain <= 0f)
        {
            // Muted sounds still move on, without the work of mixing them.
            position += step * frames;
            if (position < length)
            {
                return false;
            }

            if (!loop)
            {
                return true;
            }

            position %= length;
            return false;
        }

        for (var f = 0; f < frames; f++)
        {
            var i = (int)position;
            var frac = (float)(position - i);
            var j = i + 1 < length ? i + 1 : loop ? 0 : i;
            float left, right;
            if (channels == 1)
            {
                var a = data[i];
                left = right = a + ((data[j] - a) * frac);
            }
            else
            {
                var ia = i * channels;
                var ja = j * channels;
                left = data[ia] + ((data[ja] - data[ia]) * frac);
                right = data[ia + 1] + ((data[ja + 1] - data[ia + 1]) * frac);
            }

            if (outChannels == 1)
            {
                output[f] += (left + right) * 0.5f * gain;
            }
            else
            {
                output[2 * f] += left * gain;
                output[(2 * f) + 1] += right * gain;
            }

            position += step;
            if (position >= length)
            {
                if (!loop)
                {
                    return true;
                }

                position %= length;
            }
        }

        return false;
    }

    public void Add(AudioSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    public void Render(Span<float> interleaved)
    {
        interleaved.Clear();
        if (AudioListener.pause)
        {
            return;
        }

        var master = AudioListener.volume;
        var kept = 0;
        for (var i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            if (source.MixInto(interleaved, _device.Channels, _device.SampleRate, master))
            {
                _sources[kept++] = source;
            }
        }

        _sources.RemoveRange(kept, _sources.Count - kept);
    }

    public void RunPhase(FramePhase phase)
    {
        try
        {
            _device.Pump(this);
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }

    public void Dispose()
    {
        _sources.Clear();
        try
        {
            _device.Close();
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }
}
