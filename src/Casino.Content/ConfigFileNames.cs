namespace Casino.Content;

/// <summary>
/// The configuration files the game downloads at start: kept by the publisher in the content's
/// server folder, signed, served at the content server's root, and saved under the same names.
/// </summary>
public static class ConfigFileNames
{
    /// <summary>Where the game server is.</summary>
    public const string Server = "config.json";

    /// <summary>The games of the lobby.</summary>
    public const string Games = "CasinoGameConfigData.json";

    /// <summary>The collections the player fills.</summary>
    public const string Collections = "CasinoCollectionConfigData.json";

    public static IReadOnlyList<string> All { get; } = [Server, Games, Collections];
}
