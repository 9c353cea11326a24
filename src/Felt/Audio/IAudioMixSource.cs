namespace Felt;

/// <summary>The engine's mix, as an output device pulls it.</summary>
public interface IAudioMixSource
{
    /// <summary>
    /// Renders the next frames into <paramref name="interleaved"/> (its length is frames × the device's
    /// channels) and advances every playing sound by that much. Call it on the main thread only.
    /// </summary>
    void Render(Span<float> interleaved);
}
