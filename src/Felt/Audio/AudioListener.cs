namespace Felt;

/// <summary>The ears of the game: one master volume and one pause for every sound.</summary>
public sealed class AudioListener : Behaviour
{
    private static float _volume = 1f;

    /// <summary>Master volume, 0 to 1.</summary>
    public static float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While true no sound advances or is heard.</summary>
    public static bool pause { get; set; }

    internal static void Reset()
    {
        _volume = 1f;
        pause = false;
    }
}
