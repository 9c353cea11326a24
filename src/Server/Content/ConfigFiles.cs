using Casino.Content;

namespace Casino.Server.Content;

/// <summary>The configuration files the client fetches beside the packages, as a configuration folder serves them.</summary>
public static class ConfigFiles
{
    public static IReadOnlyList<string> Names => ConfigFileNames.All;

    /// <summary>What a configuration folder serves: the files and their signatures, which the publisher writes beside them.</summary>
    public static IReadOnlyList<string> Served { get; } = [.. Names, .. Names.Select(n => n + ContentTrust.SignatureSuffix)];
}
