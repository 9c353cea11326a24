namespace Casino.Host;

/// <summary>The three configuration files the game downloads at start, by the names they have on the server and in the persistent data folder.</summary>
public static class ConfigFileNames
{
    /// <summary>The configuration server's file: where the game server is, and the switches of the client.</summary>
    public const string Server = "config.json";

    public const string Games = "CasinoGameConfigData.json";

    public const string Collections = "CasinoCollectionConfigData.json";

    public static IReadOnlyList<string> All { get; } = [Server, Games, Collections];
}
