using Felt;

namespace Casino.Host;

/// <summary>
/// What the media managers keep for a run: each manager's single instance as the scripts reach it.
/// It is a service of the run's player, so it goes with the run and a new player starts empty.
/// </summary>
internal sealed class MediaState
{
    public InstanceSlot<TexturePackerLoader> Sheets { get; } = new();

    public WebImageManager? WebImages { get; set; }

    public InstanceSlot<LoadImageHelper> ImageHelper { get; } = new();

    public SoundManager? Sound { get; set; }

    public InstanceSlot<FontManager> Fonts { get; } = new();

    public InstanceSlot<ParticleCacheManager> Particles { get; } = new();

    public ScreenShotManager? ScreenShots { get; set; }

    /// <summary>The local time the capture names read; a test sets the clock it needs.</summary>
    public Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    /// <summary>The warnings of this run that are given once.</summary>
    public HashSet<string> Warned { get; } = new(StringComparer.Ordinal);

    /// <summary>The media of the running player's run.</summary>
    public static MediaState Current => HostRun.Current.Player.GetOrAdd(static () => new MediaState());
}
