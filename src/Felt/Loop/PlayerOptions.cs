namespace Felt;

/// <summary>How a player is set up: its clock, where its data lives, what it reports about itself.</summary>
public sealed class PlayerOptions
{
    /// <summary>The clock; a <see cref="ManualClock"/> makes a player that tests step by hand.</summary>
    public FrameClock Clock { get; init; } = new RealClock();

    /// <summary>The data root (files/, cache/, prefs.db); null for the user's default folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Whether the player opens the preferences store in the data root.</summary>
    public bool UsePreferences { get; init; } = true;

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public string ProductName { get; init; } = "Casino";

    public string CompanyName { get; init; } = "Casino";

    public string Identifier { get; init; } = "com.casino.game";

    public string Version { get; init; } = "1.0.0";

    /// <summary>The app package's path (<see cref="Application.dataPath"/>).</summary>
    public string? DataPath { get; init; }

    public bool IsDebugBuild { get; init; }

    /// <summary>The name of the scene the player starts in; built from a registered source when one has it.</summary>
    public string FirstScene { get; init; } = "Main";

    /// <summary>Builds the first scene (after the player is current, before the first frame).</summary>
    public Action<Scene>? BuildFirstScene { get; init; }

    /// <summary>Where frames are drawn; null for the headless recording renderer of the design size.</summary>
    public Rendering.IRenderer? Renderer { get; init; }

    /// <summary>Where input comes from; null for a <see cref="TestInputSource"/> that tests drive.</summary>
    public IInputSource? InputSource { get; init; }

    /// <summary>Where sound goes; null for a silent device that keeps time by the player's clock.</summary>
    public IAudioDevice? AudioDevice { get; init; }

    /// <summary>The system clipboard; null for one kept in memory.</summary>
    public IClipboard? Clipboard { get; init; }
}
