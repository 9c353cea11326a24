using System.Diagnostics;
using Casino.Load.Bench;
using Casino.Server.Hosting;
using Casino.Server.Slots;
using Casino.Server.Storage;

// The casino under load: N players on the client library, each spinning once a second on one node,
// on SQLite (default) or PostgreSQL (--db CONNECTION or $CASINO_BENCH_POSTGRES). Reports spins per
// second, p50 and p99 of the answer time, and checks the ledger against the balances afterwards.
// --machine ID plays one of the server's machines (default: the first).
var players = Arg("--players", 1000);
var seconds = Arg("--seconds", 20);
var warmup = Arg("--warmup", 5);
var db = Value("--db") ?? Environment.GetEnvironmentVariable("CASINO_BENCH_POSTGRES");
var folder = Directory.CreateTempSubdirectory("casino-load-");
ISlotCatalog machines = SlotCatalogs.Load(Path.Combine(AppContext.BaseDirectory, SlotCatalogs.MachinesFolder));
if (machines.Games.Count == 0)
{
    machines = new SlotCatalog([new BenchMachine()]);
}

var machine = Value("--machine") is { } id ? machines.Find(id) ?? throw new ArgumentException($"No machine {id}.") : machines.Games[0];
var bet = machine.Info.BetLevels[0];
await using var server = await CasinoServer.StartAsync(new CasinoServerOptions
{
    DataFolder = folder.FullName,
    Database = db,
    Machines = machines,
    WelcomeChips = 10_000_000,
    Limits = new Casino.Server.Zone.ZoneLimits { CommandsPerSecond = 50, CommandBurst = 100 },
    Log = line => Console.Error.WriteLine(line),
});
Console.WriteLine($"casino load: {players} players, 1 spin/s each, {seconds} s measured after {warmup} s, machine {machine.Info.Id} at {bet}, {server.Database.Describe()}");

var bots = Enumerable.Range(0, players).Select(i => new Bot(i, machine.Info.Id)).ToArray();
var drivers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
var groups = bots.Select((b, i) => (b, i)).GroupBy(p => p.i % drivers).Select(g => g.Select(p => p.b).ToArray()).ToArray();
foreach (var b in bots)
{
    b.Connect(server.GameEndPoint.Port);
}

var clock = Stopwatch.StartNew();
var total = TimeSpan.FromSeconds(warmup + seconds);
var measuredFrom = TimeSpan.FromSeconds(warmup);
var spinsMeasured = 0L;
var tasks = groups.Select((group, g) => Task.Run(() =>
{
    var next = new TimeSpan[group.Length];
    for (var i = 0; i < group.Length; i++)
    {
        // Spread the bots over the second so the load is even, as real players are.
        next[i] = TimeSpan.FromSeconds((double)((i * drivers) + g) / players);
    }

    while (clock.Elapsed < total + TimeSpan.FromSeconds(2))
    {
        var now = clock.Elapsed;
        for (var i = 0; i < group.Length; i++)
        {
            var b = group[i];
            b.Pump();
            switch (b.State)
            {
                case BotState.Connected:
                    b.Login();
                    break;
                case BotState.LoggedIn:
                    b.Join();
                    break;
                case BotState.Playing when !b.Waiting && now >= next[i] && now < total:
                    b.Measuring = now >= measuredFrom;
                    if (b.Measuring)
                    {
                        Interlocked.Increment(ref spinsMeasured);
                    }

                    b.Spin(bet);
                    next[i] += TimeSpan.FromSeconds(1);
                    if (next[i] < now)
                    {
                        next[i] = now;
                    }

                    break;
            }
        }

        Thread.Sleep(1);
    }
})).ToArray();
await Task.WhenAll(tasks);

var latencies = bots.SelectMany(b => b.Latencies).Order().ToArray();
var failed = bots.Count(b => b.State == BotState.Failed);
var refused = bots.Sum(b => b.Refused);
double Pct(double p) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))];
Console.WriteLine($"spins answered in the measured {seconds} s: {latencies.Length} ({latencies.Length / (double)seconds:0} spins/s; {spinsMeasured} sent)");
Console.WriteLine($"answer time p50 {Pct(0.50):0.00} ms, p99 {Pct(0.99):0.00} ms, max {(latencies.Length == 0 ? 0 : latencies[^1]):0.00} ms");
Console.WriteLine($"players failed: {failed}, spins refused: {refused}");
foreach (var b in bots)
{
    b.Dispose();
}

var drift = await new AccountStore(server.Database).FindDriftAsync();
var accounts = await new AccountStore(server.Database).CountAsync();
Console.WriteLine(drift.Count == 0 ? $"ledger check: {accounts} accounts, every balance equals its ledger sum (zero drift)" : $"ledger check: {drift.Count} accounts drift, e.g. account {drift[0].AccountId}: balance {drift[0].Chips}, ledger {drift[0].LedgerSum}");
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
return drift.Count == 0 && failed == 0 ? 0 : 1;

int Arg(string name, int fallback) => Value(name) is { } v ? int.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : fallback;

string? Value(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
