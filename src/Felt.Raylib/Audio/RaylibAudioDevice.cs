using Felt;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Felt.Raylib;

/// <summary>
/// Sound through the window library's audio stream: 48 kHz stereo float, two buffers of
/// <see cref="BufferFrames"/> frames. Each frame the player refills whichever buffer has been
/// played, so the output stays fed as long as a frame takes less than one buffer's time (85 ms).
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    public const int BufferFrames = 4096;

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;
    private bool _open;
    private bool _startedDevice;

    public int SampleRate => 48000;

    public int Channels => 2;

    public bool Open()
    {
        if (_open)
        {
            return true;
        }

        if (!RL.IsAudioDeviceReady())
        {
            StartDeviceQuietly();
            if (!RL.IsAudioDeviceReady())
            {
                return false;
            }

            _startedDevice = true;
        }

        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = RL.LoadAudioStream((uint)SampleRate, 32, (uint)Channels);
        if (!RL.IsAudioStreamValid(_stream))
        {
            CloseDevice();
            return false;
        }

        RL.PlayAudioStream(_stream);
        _open = true;
        return true;
    }

    public unsafe void Pump(IAudioMixSource mix)
    {
        ArgumentNullException.ThrowIfNull(mix);
        if (!_open)
        {
            return;
        }

        // Both buffers at most: more would mean mixing ahead of what the output can hold.
        for (var i = 0; i < 2 && RL.IsAudioStreamProcessed(_stream); i++)
        {
            mix.Render(_buffer);
            fixed (float* samples = _buffer)
            {
                RL.UpdateAudioStream(_stream, samples, BufferFrames);
            }
        }
    }

    public void Close()
    {
        if (_open)
        {
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
            _open = false;
        }

        CloseDevice();
    }

    // Finding no device is said once, by the engine; the native libraries' own lines about the
    // search (ALSA's errors, the audio library's warning) would only repeat it at length.
    private static void StartDeviceQuietly()
    {
        var quieted = AlsaMessages.Quiet();
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            RL.InitAudioDevice();
        }
        finally
        {
            RL.SetTraceLogLevel(RaylibWindow.NativeLogLevel);
            if (quieted)
            {
                AlsaMessages.Restore();
            }
        }
    }

    private void CloseDevice()
    {
        if (_startedDevice)
        {
            RL.CloseAudioDevice();
            _startedDevice = false;
        }
    }
}
