namespace Felt;

/// <summary>The container of sound data to decode.</summary>
public enum AudioType
{
    /// <summary>Recognised from the bytes.</summary>
    UNKNOWN = 0,
    MPEG = 13,
    OGGVORBIS = 14,
    WAV = 20,
}
