using Casino.Content;
namespace Casino.Host;

/// <summary>
/// The settings a host run starts with, given by whoever makes the run (the desktop player, a test).
/// Each one left null is read from the app package's configuration (AppConfigs), and failing that
/// takes its built-in default, so the options name only what differs from the package.
/// </summary>
public sealed record HostOptions
{
    /// <summary>Configuration section and key of the content server's address.</summary>
    public const string ContentSection = "Casino.Content";

    public const string ContentServerKey = "ServerUrl";

    /// <summary>Configuration section and keys of the casino server's address, for a package that names one.</summary>
    public const string GameServerSection = "Casino.GameServer";

    public const string GameServerHostKey = "Host";

    public const string GameServerPortKey = "Port";

    /// <summary>Nothing over the app package's configuration.</summary>
    public static HostOptions Default { get; } = new();

    /// <summary>The content server the download managers fetch packages from, ending in "/".</summary>
    public string? ContentServerUrl { get; init; }

    /// <summary>Where the main controller downloads the configuration server's file.</summary>
    public string? ConfigDownloadUrl { get; init; }

    /// <summary>Where the main controller downloads the games' configuration file.</summary>
    public string? GameConfigDownloadUrl { get; init; }

    /// <summary>Where the main controller downloads the collections' configuration file.</summary>
    public string? CollectionConfigDownloadUrl { get; init; }

    /// <summary>
    /// The casino server the scripts' game-server client connects to (the one the desktop player
    /// started in its own process, or the one named on its command line). Given here rather than in
    /// the signed configuration files, which the server that made them cannot rewrite with a port it
    /// chose at start-up. Null: the app package's configuration names it, if it does.
    /// </summary>
    public System.Net.DnsEndPoint? GameServer { get; init; }

    /// <summary>Packages and the three configuration files, all from the content server at <paramref name="baseUrl"/> (ending in "/").</summary>
    public static HostOptions ForContentServer(string baseUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseUrl);
        if (!baseUrl.EndsWith('/'))
        {
            throw new ArgumentException($"The content server address '{baseUrl}' must end in '/', as every path on the server is appended to it.", nameof(baseUrl));
        }

        return new HostOptions
        {
            ContentServerUrl = baseUrl,
            ConfigDownloadUrl = baseUrl + ConfigFileNames.Server,
            GameConfigDownloadUrl = baseUrl + ConfigFileNames.Games,
            CollectionConfigDownloadUrl = baseUrl + ConfigFileNames.Collections,
        };
    }

    /// <summary>The value these options give the configuration key, or null where they leave it to the app package.</summary>
    internal string? ConfigValue(string section, string key) => (section, key) switch
    {
        (ContentSection, ContentServerKey) => ContentServerUrl,
        (GameServerSection, GameServerHostKey) => GameServer?.Host,
        (GameServerSection, GameServerPortKey) => GameServer?.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        (MainController.ConfigSection, nameof(MainController.ConfigDownloadUrl)) => ConfigDownloadUrl,
        (MainController.ConfigSection, nameof(MainController.GameConfigDownloadUrl)) => GameConfigDownloadUrl,
        (MainController.ConfigSection, nameof(MainController.CollectionConfigDownloadUrl)) => CollectionConfigDownloadUrl,
        _ => null,
    };
}
