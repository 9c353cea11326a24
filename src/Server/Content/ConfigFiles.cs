namespace Casino.Server.Content;

/// <summary>The configuration files the client fetches beside the packages.</summary>
public static class ConfigFiles
{
    public static IReadOnlyList<string> Names { get; } =
    [
        "config.json",
        "CasinoGameConfigData.json",
        "CasinoCollectionConfigData.json",
    ];
}
