using System.CommandLine;
using System.CommandLine.Parsing;
using System.Net;
using Casino.Server.Content;

namespace Casino.Server.Cli;

/// <summary>The server's command line: options, their checks, and what runs them.</summary>
public static class ServerCommand
{
    public const string DefaultRoot = "published";

    public static RootCommand Build(Func<ServerSettings, int> run)
    {
        var root = new Option<string>("--root") { Description = $"The published content folder served at / (default ./{DefaultRoot}).", DefaultValueFactory = _ => DefaultRoot };
        var config = new Option<string?>("--config") { Description = "Folder with config.json, CasinoGameConfigData.json and CasinoCollectionConfigData.json (default: the root, when it holds them)." };
        var host = new Option<string>("--host") { Description = "IP address to listen on (default 127.0.0.1: this machine only).", DefaultValueFactory = _ => "127.0.0.1" };
        var port = new Option<int>("--port") { Description = $"TCP port (default {ServerSettings.DefaultPort}; 0 picks a free one).", DefaultValueFactory = _ => ServerSettings.DefaultPort };
        port.Validators.Add(CheckPort);
        var dataDir = new Option<string?>("--data-dir") { Description = "The casino server's data folder (its SQLite database unless --db names another; default: the user's local application data)." };
        var db = new Option<string?>("--db") { Description = $"PostgreSQL connection string (Host=...;Database=...;Username=...) or URL, or an SQLite file; default ${CasinoSettings.DatabaseVariable}, else SQLite in the data folder. Give the password in ${CasinoSettings.PasswordVariable}, not here." };
        var gamePort = new Option<int>("--game-port") { Description = $"The game's port (zone \"casino\"; default {CasinoSettings.DefaultGamePort}; 0 picks a free one).", DefaultValueFactory = _ => CasinoSettings.DefaultGamePort };
        var opsPort = new Option<int>("--ops-port") { Description = $"Port of /healthz and /metrics (default {CasinoSettings.DefaultOpsPort}; 0 picks a free one).", DefaultValueFactory = _ => CasinoSettings.DefaultOpsPort };
        var siloPort = new Option<int>("--silo-port") { Description = $"The cluster engine's port between nodes (default {CasinoSettings.DefaultSiloPort}).", DefaultValueFactory = _ => CasinoSettings.DefaultSiloPort };
        var gatewayPort = new Option<int>("--gateway-port") { Description = $"The cluster engine's client port (default {CasinoSettings.DefaultGatewayPort}).", DefaultValueFactory = _ => CasinoSettings.DefaultGatewayPort };
        var machines = new Option<string?>("--machines") { Description = "Folder of slot machine files (default: machines/ beside the program)." };
        var socialKey = new Option<string?>("--social-key") { Description = $"File with the social network's public key (base64); default ${CasinoSettings.SocialKeyVariable}. Without one, social logins are refused." };
        var storeKey = new Option<string?>("--store-key") { Description = $"File with the store's public key (base64); default ${CasinoSettings.StoreKeyVariable}. Without one, purchases are refused." };
        var adsKey = new Option<string?>("--ads-key") { Description = $"File with the ad network's public key (base64); default ${CasinoSettings.AdsKeyVariable}. Without one, rewarded videos are refused." };
        var catalogue = new Option<string?>("--store-catalogue") { Description = "The store catalogue whose chip amounts purchases credit (default: store-catalogue.json beside the program)." };
        var rewardChips = new Option<long>("--ad-reward-chips") { Description = $"Chips for one rewarded video (default {Store.StoreTrust.DefaultRewardChips}).", DefaultValueFactory = _ => Store.StoreTrust.DefaultRewardChips };
        var rewardsPerDay = new Option<int>("--ad-rewards-per-day") { Description = $"Rewarded videos credited per player and day (default {Store.StoreTrust.DefaultRewardsPerDay}).", DefaultValueFactory = _ => Store.StoreTrust.DefaultRewardsPerDay };
        rewardChips.Validators.Add(CheckNotNegative);
        rewardsPerDay.Validators.Add(CheckNotNegative);
        var cluster = new Option<bool>("--cluster") { Description = "Run as one node of a cluster: every node given the same PostgreSQL --db joins it (each needs its own --silo-port and --gateway-port on one machine)." };
        var noCasino = new Option<bool>("--no-casino") { Description = "Serve content only, without the casino server." };
        foreach (var p in new[] { gamePort, opsPort, siloPort, gatewayPort })
        {
            p.Validators.Add(CheckPort);
        }

        var command = new RootCommand("Casino server: the game server (zone \"casino\": accounts, chips, slots, bonuses, friends) and the content server (published packages and configuration files over HTTP).")
        {
            root, config, host, port, dataDir, db, gamePort, opsPort, siloPort, gatewayPort, machines, socialKey, storeKey, adsKey, catalogue, rewardChips, rewardsPerDay, cluster, noCasino,
        };
        command.SetAction(result =>
        {
            var rootFolder = Path.GetFullPath(result.GetValue(root)!);
            var configFolder = result.GetValue(config);
            return run(new ServerSettings
            {
                Root = rootFolder,
                ConfigFolder = configFolder is null ? DefaultConfigFolder(rootFolder) : Path.GetFullPath(configFolder),
                Host = result.GetValue(host)!,
                Port = result.GetValue(port),
                Casino = result.GetValue(noCasino) ? null : new CasinoSettings
                {
                    DataDirectory = Path.GetFullPath(result.GetValue(dataDir) ?? CasinoSettings.DefaultDataDirectory()),
                    Database = result.GetValue(db) ?? Environment.GetEnvironmentVariable(CasinoSettings.DatabaseVariable),
                    GamePort = result.GetValue(gamePort),
                    OpsPort = result.GetValue(opsPort),
                    SiloPort = result.GetValue(siloPort),
                    GatewayPort = result.GetValue(gatewayPort),
                    MachinesFolder = result.GetValue(machines) is { } m ? Path.GetFullPath(m) : null,
                    Clustered = result.GetValue(cluster),
                    SocialKeyFile = result.GetValue(socialKey) is { } keyFile ? Path.GetFullPath(keyFile) : null,
                    SocialPublicKey = Environment.GetEnvironmentVariable(CasinoSettings.SocialKeyVariable),
                    StoreKeyFile = result.GetValue(storeKey) is { } storeFile ? Path.GetFullPath(storeFile) : null,
                    StorePublicKey = Environment.GetEnvironmentVariable(CasinoSettings.StoreKeyVariable),
                    AdsKeyFile = result.GetValue(adsKey) is { } adsFile ? Path.GetFullPath(adsFile) : null,
                    AdsPublicKey = Environment.GetEnvironmentVariable(CasinoSettings.AdsKeyVariable),
                    StoreCatalogueFile = result.GetValue(catalogue) is { } c ? Path.GetFullPath(c) : null,
                    AdRewardChips = result.GetValue(rewardChips),
                    AdRewardsPerDay = result.GetValue(rewardsPerDay),
                },
            });
        });
        return command;
    }

    /// <summary>The root itself when it carries any of the configuration files, else none.</summary>
    internal static string? DefaultConfigFolder(string root) =>
        ConfigFiles.Names.Any(name => File.Exists(Path.Combine(root, name))) ? root : null;

    private static void CheckNotNegative(OptionResult result)
    {
        if (result.Tokens.Count == 1
            && long.TryParse(result.Tokens[0].Value, System.Globalization.CultureInfo.InvariantCulture, out var value)
            && value < 0)
        {
            result.AddError($"{result.Option.Name} must not be negative, not {value}.");
        }
    }

    private static void CheckPort(OptionResult result)
    {
        // A value that is not a number is reported by the parser itself.
        if (result.Tokens.Count == 1
            && int.TryParse(result.Tokens[0].Value, System.Globalization.CultureInfo.InvariantCulture, out var value)
            && value is < 0 or > IPEndPoint.MaxPort)
        {
            result.AddError($"{result.Option.Name} must be between 0 and {IPEndPoint.MaxPort}, not {value}.");
        }
    }
}
