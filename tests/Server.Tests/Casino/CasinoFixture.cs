using Casino.Server.Hosting;
using Casino.Server.Slots;

namespace Casino.Server.Tests.Casino;

/// <summary>A casino server in this process on a loopback port, over a fresh SQLite file, with scripted machines and a manual clock.</summary>
public sealed class CasinoFixture : IAsyncDisposable
{
    private readonly DirectoryInfo _folder;

    private CasinoFixture(DirectoryInfo folder, CasinoServer server, ManualClock clock, ScriptedSlotGame machine)
    {
        _folder = folder;
        Server = server;
        Clock = clock;
        Machine = machine;
    }

    public CasinoServer Server { get; }

    public ManualClock Clock { get; }

    public ScriptedSlotGame Machine { get; }

    public int Port => Server.GameEndPoint.Port;

    public static Task<CasinoFixture> StartAsync(ScriptedSlotGame? machine = null, Zone.ZoneLimits? limits = null, int? opsPort = null, params ScriptedSlotGame[] more) =>
        StartAsync(null, machine, limits, opsPort, more);

    /// <summary>A server that trusts <paramref name="store"/>'s keys and catalogue for purchases and rewarded videos.</summary>
    /// <param name="database">A database setting (a PostgreSQL connection string); null for SQLite in the fixture's folder.</param>
    public static Task<CasinoFixture> WithStoreAsync(StoreKeys store, ScriptedSlotGame? machine = null, string? database = null) => StartAsync(store, machine, null, null, [], database);

    private static async Task<CasinoFixture> StartAsync(StoreKeys? store, ScriptedSlotGame? machine, Zone.ZoneLimits? limits, int? opsPort, ScriptedSlotGame[] more, string? database = null)
    {
        var folder = Directory.CreateTempSubdirectory("casino-server-");
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 25, 8, 0, 0, TimeSpan.Zero));
        machine ??= new ScriptedSlotGame("lucky", (0, 0), (5, 0));
        var server = await CasinoServer.StartAsync(new CasinoServerOptions
        {
            DataFolder = folder.FullName,
            Database = database,
            Machines = new SlotCatalog([machine, .. more]),
            SocialVerifier = new FixedTokens(),
            Clock = clock,
            Limits = limits ?? new Zone.ZoneLimits(),
            WelcomeChips = 10_000,
            OpsPort = opsPort,
            StorePublicKey = store?.StoreKey,
            AdsPublicKey = store?.AdsKey,
            StoreCatalogue = store?.Catalogue,
            AdRewardChips = store?.RewardChips ?? global::Casino.Server.Store.StoreTrust.DefaultRewardChips,
            AdRewardsPerDay = store?.RewardsPerDay ?? global::Casino.Server.Store.StoreTrust.DefaultRewardsPerDay,
        });
        return new CasinoFixture(folder, server, clock, machine);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _folder.Delete(recursive: true);
    }
}
