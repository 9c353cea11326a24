namespace Casino.Server.Cli;

/// <summary>The casino part of the command line: data, database, ports, the store's, ad network's and social network's keys.</summary>
public sealed class CasinoSettings
{
    public const int DefaultGamePort = 9933;

    public const int DefaultOpsPort = 8381;

    public const int DefaultSiloPort = 11111;

    public const int DefaultGatewayPort = 30000;

    /// <summary>The environment variable that may hold the database setting instead of --db.</summary>
    public const string DatabaseVariable = "CASINO_DB";

    /// <summary>The environment variable with the PostgreSQL password, kept off the command line.</summary>
    public const string PasswordVariable = "CASINO_DB_PASSWORD";

    public const string SocialKeyVariable = "CASINO_SOCIAL_PUBLIC_KEY";

    public const string StoreKeyVariable = "CASINO_STORE_PUBLIC_KEY";

    public const string AdsKeyVariable = "CASINO_ADS_PUBLIC_KEY";

    public required string DataDirectory { get; init; }

    public string? Database { get; init; }

    public int GamePort { get; init; } = DefaultGamePort;

    public int? OpsPort { get; init; } = DefaultOpsPort;

    public int SiloPort { get; init; } = DefaultSiloPort;

    public int GatewayPort { get; init; } = DefaultGatewayPort;

    public string? MachinesFolder { get; init; }

    /// <summary>Run as one node of a cluster sharing the PostgreSQL database.</summary>
    public bool Clustered { get; init; }

    public string? SocialPublicKey { get; init; }

    /// <summary>A file holding the social network's public key; read at start, it wins over <see cref="SocialPublicKey"/>.</summary>
    public string? SocialKeyFile { get; init; }

    public string? StorePublicKey { get; init; }

    /// <summary>A file holding the store's public key; it wins over <see cref="StorePublicKey"/>.</summary>
    public string? StoreKeyFile { get; init; }

    public string? AdsPublicKey { get; init; }

    /// <summary>A file holding the ad network's public key; it wins over <see cref="AdsPublicKey"/>.</summary>
    public string? AdsKeyFile { get; init; }

    /// <summary>The store catalogue the server credits from; the one beside the program when null.</summary>
    public string? StoreCatalogueFile { get; init; }

    public long AdRewardChips { get; init; } = Store.StoreTrust.DefaultRewardChips;

    public int AdRewardsPerDay { get; init; } = Store.StoreTrust.DefaultRewardsPerDay;

    /// <summary>The data folder when none is given: the user's local application data.</summary>
    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "casino-server");
}
