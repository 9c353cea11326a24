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

    /// <summary>Suffix of a file's detached signature, which the publisher writes beside it.</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>What a configuration folder serves: the files and their signatures.</summary>
    public static IReadOnlyList<string> Served { get; } = [.. Names, .. Names.Select(n => n + SignatureSuffix)];
}
