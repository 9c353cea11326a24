namespace Felt;

/// <summary>How a player is set up: its back end, where its data lives, what it reports about itself.</summary>
public sealed class PlayerOptions
{
    /// <summary>
    /// The window, or another back end, that the player draws, plays and reads input and time with;
    /// null for a <see cref="HeadlessBackend"/> of the player's own (manual clock, recording renderer,
    /// silent audio, test input), disposed with the player. A back end given here stays its opener's.
    /// </summary>
    public IBackend? Backend { get; init; }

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
}
