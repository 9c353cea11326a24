using System.Diagnostics.CodeAnalysis;
using System.Net;
using Casino.Server.Accounts;
using Casino.Server.Content;
using Casino.Server.Grains;
using Casino.Server.Ops;
using Casino.Server.Slots;
using Casino.Server.Storage;
using Casino.Server.Zone;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Hosting;
using Prometheus;
using Rooms.Server;

namespace Casino.Server.Hosting;

/// <summary>
/// The casino server in one process: the database brought to the current schema, the cluster
/// engine's silo holding the players' grains, the room server with the zone "casino" in front of
/// them, and the health and metrics endpoint. Runs inside the player or standalone.
/// </summary>
public sealed class CasinoServer : IAsyncDisposable
{
    private const string StartsAndStopsOnThePool =
        "The silo and the listeners start and stop only asynchronously, while the player boots and shuts down outside any frame; "
        + "the work runs on the thread pool, so it never needs the caller's context to finish.";

    private readonly IHost _host;
    private readonly RoomServer _rooms;
    private readonly OpsServer? _ops;
    private int _disposed;

    private readonly CasinoServerOptions _options;
    private readonly CasinoServices _services;
    private readonly SocialVerifierSlot _social;

    private CasinoServer(CasinoServerOptions options, CasinoServices services, SocialVerifierSlot social, CasinoDatabase database, IHost host, RoomServer rooms, CasinoZone zone, OpsServer? ops)
    {
        _options = options;
        _services = services;
        _social = social;
        Database = database;
        _host = host;
        _rooms = rooms;
        Zone = zone;
        _ops = ops;
    }

    public CasinoDatabase Database { get; }

    public CasinoZone Zone { get; }

    /// <summary>The game's endpoint (room protocol, zone "casino").</summary>
    public IPEndPoint GameEndPoint => _rooms.EndPoint!;

    /// <summary>"http://HOST:PORT/" of /healthz and /metrics; null when none runs.</summary>
    public string? OpsUrl => _ops?.BaseUrl;

    public IGrainFactory Grains => _host.Services.GetRequiredService<IGrainFactory>();

    public static Task<CasinoServer> StartAsync(CasinoServerOptions options, CancellationToken ct = default) => StartAsync(options, null, ct);

    /// <summary>The start with the game port held by <paramref name="gamePort"/> until the room server binds it.</summary>
    internal static async Task<CasinoServer> StartAsync(CasinoServerOptions options, HeldPort? gamePort, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var address = AddressOf(options);
        Directory.CreateDirectory(options.DataFolder);
        var database = CasinoDatabase.FromSetting(options.Database, options.DataFolder);
        IHost? host = null;
        RoomServer? rooms = null;
        try
        {
            SchemaMigrator.Upgrade(database, log: options.Progress);
            var machines = options.Machines ?? SlotCatalogs.Load(options.MachinesFolder ?? Path.Combine(AppContext.BaseDirectory, SlotCatalogs.MachinesFolder), options.MachineLevels, options.SlotSeed);
            var services = new CasinoServices(database, machines, options.Clock, options.BonusRandom, options.Wheel)
            {
                Store = StoreTrustOf(options, options.StorePublicKey, options.AdsPublicKey),
            };
            host = BuildSilo(options, services);
            await host.StartAsync(ct).ConfigureAwait(false);
            var grains = host.Services.GetRequiredService<IGrainFactory>();
            var social = new SocialVerifierSlot(options.SocialVerifier ?? SocialVerifiers.FromPublicKey(options.SocialPublicKey));
            var accounts = new AccountService(services.Accounts, options.Clock, social, options.WelcomeChips);
            var registry = Prometheus.Metrics.NewCustomRegistry();
            rooms = new RoomServer(new Rooms.Server.ServerSettings
            {
                Address = address,
                Port = gamePort?.Port ?? options.GamePort,
                Log = options.Log is { } log ? (level, text) =>
                {
                    if (level >= Rooms.LogLevel.Warning)
                    {
                        log("Rooms: " + text);
                    }
                }
                : null,
            });
            var zone = CasinoZone.Attach(rooms, grains, accounts, services, options.Limits, new ZoneMetrics(registry),
                host.Services.GetRequiredService<ILoggerFactory>().CreateLogger<CasinoZone>());
            gamePort?.Release();
            rooms.Start();
            OpsServer? ops = null;
            if (options.OpsPort is { } opsPort)
            {
                ops = await OpsServer.StartAsync(address, opsPort, registry, () => HealthAsync(database, rooms), options.Log, ct).ConfigureAwait(false);
            }

            return new CasinoServer(options, services, social, database, host, rooms, zone, ops);
        }
        catch
        {
            gamePort?.Release();
            if (rooms is not null)
            {
                await rooms.StopAsync().ConfigureAwait(false);
            }

            if (host is not null)
            {
                await StopSiloAsync(host).ConfigureAwait(false);
            }

            await database.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = StartsAndStopsOnThePool)]
    public static CasinoServer Start(CasinoServerOptions options) => Task.Run(() => StartAsync(options)).GetAwaiter().GetResult();

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = StartsAndStopsOnThePool)]
    public void Stop() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        if (_ops is not null)
        {
            await _ops.DisposeAsync().ConfigureAwait(false);
        }

        await _rooms.StopAsync().ConfigureAwait(false);
        await StopSiloAsync(_host).ConfigureAwait(false);
        await Database.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Trusts these public keys (base64 SubjectPublicKeyInfo) from now on, in place of those it started
    /// with: the player's sandbox makes its keys only once the player exists, after its server started.
    /// </summary>
    /// <exception cref="FormatException">A key is not a P-256 public key, or the store catalogue cannot be read.</exception>
    public void TrustKeys(string? storePublicKey, string? adsPublicKey, string? socialPublicKey)
    {
        var store = StoreTrustOf(_options, storePublicKey, adsPublicKey);
        var social = SocialVerifiers.FromPublicKey(socialPublicKey);
        _services.Store = store;
        _social.Current = social;
    }

    /// <summary>The address the game port listens on.</summary>
    /// <exception cref="ArgumentException">The options' host is not an IP address.</exception>
    internal static IPAddress AddressOf(CasinoServerOptions options) =>
        IPAddress.TryParse(options.Host == "localhost" ? "127.0.0.1" : options.Host, out var address)
            ? address
            : throw new ArgumentException($"'{options.Host}' is not an IP address: give 127.0.0.1 for this machine only, or an address of one of its interfaces.", nameof(options));

    /// <summary>The catalogue is read only when the store has a key: a server without one sells nothing.</summary>
    private static Store.StoreTrust StoreTrustOf(CasinoServerOptions options, string? storeKey, string? adsKey)
    {
        var catalogue = options.StoreCatalogue;
        if (catalogue is null && !string.IsNullOrWhiteSpace(storeKey))
        {
            var file = options.StoreCatalogueFile ?? Path.Combine(AppContext.BaseDirectory, Store.StoreCatalogueFile.Name);
            catalogue = Store.StoreCatalogueFile.Read(file);
        }

        return Store.StoreTrust.From(storeKey, adsKey, catalogue, options.AdRewardChips, options.AdRewardsPerDay);
    }

    private static IHost BuildSilo(CasinoServerOptions options, CasinoServices services)
    {
        // No defaults: nothing in the working folder or the environment configures the silo.
        var builder = new HostApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true, ContentRootPath = options.DataFolder });
        builder.Logging.ClearProviders();
        if (options.Log is { } log)
        {
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.Logging.AddProvider(new ServerLogForwarder(log));
        }

        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddSingleton(services);
        var siloPort = options.SiloPort == 0 ? FreePorts.Pick(IPAddress.Loopback) : options.SiloPort;
        var gatewayPort = options.GatewayPort == 0 ? FreePorts.Pick(IPAddress.Loopback) : options.GatewayPort;
        if (!options.Clustered)
        {
            builder.UseOrleans(silo => silo.UseLocalhostClustering(siloPort, gatewayPort));
            return builder.Build();
        }

        if (services.Database.Kind != DatabaseKind.PostgreSql)
        {
            throw new ArgumentException("Several nodes share one PostgreSQL database: give --db a PostgreSQL connection string to run clustered.", nameof(options));
        }

        builder.UseOrleans(silo =>
        {
            silo.Configure<Orleans.Configuration.ClusterOptions>(o =>
            {
                o.ClusterId = options.ClusterId;
                o.ServiceId = "casino";
            });
            var address = IPAddress.Parse(options.Host == "localhost" ? "127.0.0.1" : options.Host);
            if (address.Equals(IPAddress.Any))
            {
                silo.ConfigureEndpoints(siloPort, gatewayPort, listenOnAnyHostAddress: true);
            }
            else
            {
                silo.ConfigureEndpoints(address, siloPort, gatewayPort);
            }

            // A node that stops answering is declared dead within about ten seconds, so its players'
            // grains come back on the other nodes soon after.
            silo.Configure<Orleans.Configuration.ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(2);
                o.NumMissedProbesLimit = 2;
                o.NumVotesForDeathDeclaration = 1;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
            });
            silo.Services.AddSingleton<IMembershipTable>(new Cluster.SqlMembershipTable(services.Database, options.ClusterId));
        });
        return builder.Build();
    }

    private static async Task StopSiloAsync(IHost host)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await host.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // A silo that cannot hand its grains over in time is stopped all the same.
        }

        host.Dispose();
    }

    private static async Task<bool> HealthAsync(CasinoDatabase database, RoomServer rooms)
    {
        if (rooms.EndPoint is null)
        {
            return false;
        }

        try
        {
            await using var connection = await database.OpenAsync().ConfigureAwait(false);
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT 1";
            await command.ExecuteScalarAsync().ConfigureAwait(false);
            return true;
        }
        catch (System.Data.Common.DbException)
        {
            return false;
        }
    }
}
