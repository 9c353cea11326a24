using Casino.Server.Accounts;
using Casino.Server.Rules.Bonuses;
using Casino.Server.Slots;
using Casino.Server.Time;
using Casino.Server.Zone;

namespace Casino.Server.Hosting;

/// <summary>What a casino server runs on: its data, its database, its ports, and the parts tests replace.</summary>
public sealed class CasinoServerOptions
{
    /// <summary>The server's data folder: the SQLite database when no other is named.</summary>
    public required string DataFolder { get; init; }

    /// <summary>A PostgreSQL connection string or URL, or an SQLite path; null for SQLite in the data folder.</summary>
    public string? Database { get; init; }

    /// <summary>The address the game port listens on.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>The game's room-protocol port; 0 picks a free one.</summary>
    public int GamePort { get; init; }

    /// <summary>The health and metrics port; 0 picks a free one, null runs none.</summary>
    public int? OpsPort { get; init; }

    /// <summary>Ports of the cluster engine between nodes and for its clients; 0 picks free ones.</summary>
    public int SiloPort { get; init; }

    public int GatewayPort { get; init; }

    /// <summary>
    /// Join the other nodes that share this database (PostgreSQL) as one cluster, instead of running
    /// alone; the nodes find each other in the database's membership table.
    /// </summary>
    public bool Clustered { get; init; }

    /// <summary>Nodes of the same database and cluster id form one cluster.</summary>
    public string ClusterId { get; init; } = "casino";

    /// <summary>The folder of machine files; beside the program when null.</summary>
    public string? MachinesFolder { get; init; }

    /// <summary>
    /// Plays the folder's machines each from a source seeded with this number instead of the cryptographic
    /// one, so a run's outcomes repeat: tests and demonstrations, never real play.
    /// </summary>
    public ulong? SlotSeed { get; init; }

    /// <summary>The machines, when given instead of a folder.</summary>
    public ISlotCatalog? Machines { get; init; }

    /// <summary>The social network's public key (base64 SubjectPublicKeyInfo); none refuses social logins.</summary>
    public string? SocialPublicKey { get; init; }

    /// <summary>The token check itself, when given instead of a key (a player that verifies in process).</summary>
    public ISocialTokenVerifier? SocialVerifier { get; init; }

    /// <summary>The store's public key (base64 SubjectPublicKeyInfo); none refuses every purchase.</summary>
    public string? StorePublicKey { get; init; }

    /// <summary>The ad network's public key; none refuses every reward receipt.</summary>
    public string? AdsPublicKey { get; init; }

    /// <summary>The server's store catalogue, when given instead of a file.</summary>
    public Trust.StoreCatalogue? StoreCatalogue { get; init; }

    /// <summary>The catalogue file; the one beside the program when null.</summary>
    public string? StoreCatalogueFile { get; init; }

    /// <summary>Chips for one rewarded video watched to the end.</summary>
    public long AdRewardChips { get; init; } = Store.StoreTrust.DefaultRewardChips;

    /// <summary>Rewarded videos credited per account and server day (UTC).</summary>
    public int AdRewardsPerDay { get; init; } = Store.StoreTrust.DefaultRewardsPerDay;

    /// <summary>Minimum player level per machine id; machines not named open at level 1.</summary>
    public IReadOnlyDictionary<string, int>? MachineLevels { get; init; }

    public IServerClock Clock { get; init; } = new SystemServerClock();

    public IBonusRandom BonusRandom { get; init; } = new CryptoBonusRandom();

    public DailyWheel Wheel { get; init; } = DailyWheel.Default;

    public ZoneLimits Limits { get; init; } = new();

    public long WelcomeChips { get; init; } = 100_000;

    /// <summary>Where the server's problems go (errors from its libraries, warnings from the room server).</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Where progress lines go (the migrations run at start).</summary>
    public Action<string>? Progress { get; init; }
}
