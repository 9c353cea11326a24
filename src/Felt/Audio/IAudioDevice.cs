namespace Felt;

/// <summary>
/// Where the engine's sound goes. The player asks the device once per frame, on the main thread,
/// to pull as many frames from the mix as its output needs to stay fed until the next frame;
/// sounds advance by exactly what the device pulls, so the device's pace is the audio clock.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Frames per second of the output.</summary>
    int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    int Channels { get; }

    /// <summary>Opens the output; false when it cannot, and the player falls back to a silent device.</summary>
    bool Open();

    /// <summary>Pulls the frames the output needs now from <paramref name="mix"/>.</summary>
    void Pump(IAudioMixSource mix);

    void Close();
}
