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

    /// <summary>
    /// A content server still starting when the run begins, giving its address (ending in "/") once
    /// it serves: the boot waits for it before the main script runs, and the run then takes its
    /// addresses as <see cref="ForContentServer(string)"/> gives them. A failed start stops the boot
    /// there. Null: nothing to wait for.
    /// </summary>
    public Task<string>? ContentServerStarting { get; init; }

    /// <summary>
    /// Completes once the casino server at <see cref="GameServer"/> accepts connections (null: it
    /// does already). The boot loads the login window meanwhile and opens it only then, as the login
    /// may connect the moment it opens.
    /// </summary>
    public Task? GameServerStarting { get; init; }

    /// <summary>
    /// Whether the entry starts loading its first window (the login) while the player is being made,
    /// so that its bundle is read and its pictures decoded while the content server and the main
    /// script start, and the window opens the moment the game asks for it. For a player whose app
    /// package holds that window, as the desktop player's always does.
    /// </summary>
    public bool LoadFirstWindowAhead { get; init; }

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

    /// <summary>These options with the content addresses of the server at <paramref name="baseUrl"/>, which no longer needs waiting for.</summary>
    internal HostOptions WithContentServer(string baseUrl)
    {
        var content = ForContentServer(baseUrl);
        return this with
        {
            ContentServerUrl = content.ContentServerUrl,
            ConfigDownloadUrl = content.ConfigDownloadUrl,
            GameConfigDownloadUrl = content.GameConfigDownloadUrl,
            CollectionConfigDownloadUrl = content.CollectionConfigDownloadUrl,
            ContentServerStarting = null,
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
