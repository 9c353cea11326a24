using System.Globalization;
using Rooms.Bench;

// Load benchmark of the room server: N clients on loopback, each sending an extension request and
// waiting for its answer, in a loop. Each server runs in a child process so that its memory can be
// read apart from the clients'. Three setups run in turn, alternating over the rounds so that a
// busy machine weighs on each alike:
//   echo   bare clients against a bare length-prefixed echo server (the floor)
//   server bare clients against the room server (its read, dispatch and write path)
//   client the library's clients against the room server (adds the client's send and receive path)
//
//   dotnet run -c Release --project bench/Rooms.Bench -- [--quick] [--clients 100,1000] [--seconds 5] [--rounds 2] [--setups echo,server,client]
//
// The request path without sockets (decode, fields, answer; allocations per request):
//   dotnet run -c Release --project bench/Rooms.Bench -- --codec --filter '*'

if (args.Contains("--codec"))
{
    BenchmarkDotNet.Running.BenchmarkSwitcher.FromTypes([typeof(RequestPathBenchmarks)]).Run(args.Where(a => a != "--codec").ToArray());
    return 0;
}

if (args.Contains("--serve"))
{
    return await BenchServer.RunAsync();
}

if (args.Contains("--serve-echo"))
{
    return await EchoServer.RunAsync();
}

var quick = args.Contains("--quick");
var clients = Option("--clients")?.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray()
    ?? (quick ? [100, 1000] : [100, 1000, 5000]);
var seconds = Option("--seconds") is { } s ? double.Parse(s, CultureInfo.InvariantCulture) : quick ? 3 : 10;
var rounds = Option("--rounds") is { } r ? int.Parse(r, CultureInfo.InvariantCulture) : 2;
var setups = Option("--setups")?.Split(',') ?? ["echo", "server", "client"];

Console.WriteLine($"Rooms load: extension request/answer round trips on loopback, {seconds:0.#} s per run, {rounds} rounds, {Environment.ProcessorCount} cores");
Console.WriteLine($"{"clients",8} {"setup",7} {"round",6} {"requests/s",12} {"p50 ms",9} {"p99 ms",9} {"max ms",9} {"server µs/req",14} {"client µs/req",14} {"srv sw/req",11} {"cli sw/req",11} {"srv B/req",10} {"cli B/req",10} {"server heap MiB",16} {"server RSS MiB",15}");
foreach (var n in clients)
{
    var all = setups.ToDictionary(x => x, _ => new List<LoadResult>());
    for (var round = 1; round <= rounds; round++)
    {
        foreach (var setup in setups)
        {
            await using var server = await ServerProcess.StartAsync(setup == "echo" ? "--serve-echo" : "--serve");
            var duration = TimeSpan.FromSeconds(seconds);
            var result = setup == "client"
                ? await LoadRun.RunAsync(server, n, duration)
                : await BareRun.RunAsync(server, n, duration, rooms: setup == "server");
            all[setup].Add(result);
            Console.WriteLine($"{n,8} {setup,7} {round,6} {result.RequestsPerSecond,12:N0} {result.P50Ms,9:0.00} {result.P99Ms,9:0.00} {result.MaxMs,9:0.00} {result.ServerCpuUs,14:0.0} {result.ClientCpuUs,14:0.0} {result.ServerSwitches,11:0.00} {result.ClientSwitches,11:0.00} {result.ServerBytes,10:0} {result.ClientBytes,10:0} {result.ServerHeapMiB,16:0.0} {result.ServerRssMiB,15:0.0}");
        }
    }
    if (all.TryGetValue("echo", out var floor))
    {
        var floorRate = Median(floor.Select(x => x.RequestsPerSecond));
        var floorP99 = Median(floor.Select(x => x.P99Ms));
        foreach (var setup in setups.Where(x => x != "echo"))
        {
            var rate = Median(all[setup].Select(x => x.RequestsPerSecond));
            var p99 = Median(all[setup].Select(x => x.P99Ms));
            var cpu = Median(all[setup].Select(x => x.ServerCpuUs));
            var floorCpu = Median(floor.Select(x => x.ServerCpuUs));
            var clientCpu = Median(all[setup].Select(x => x.ClientCpuUs));
            var floorClientCpu = Median(floor.Select(x => x.ClientCpuUs));
            var switches = Median(all[setup].Select(x => x.ServerSwitches));
            var clientSwitches = Median(all[setup].Select(x => x.ClientSwitches));
            Console.WriteLine($"{n,8} {setup,7} thread switches per request: server {switches:0.00} (echo {Median(floor.Select(x => x.ServerSwitches)):0.00}), client {clientSwitches:0.00} (echo's bare clients {Median(floor.Select(x => x.ClientSwitches)):0.00})");
            Console.WriteLine($"{n,8} {setup,7} vs echo: throughput {rate:N0}/{floorRate:N0} = {rate / floorRate:0.00}x, p99 {p99:0.00}/{floorP99:0.00} ms = {p99 / floorP99:0.00}x, server µs/req {cpu:0.0}/{floorCpu:0.0} = {cpu / floorCpu:0.00}x, client µs/req {clientCpu:0.0}/{floorClientCpu:0.0} = {clientCpu / floorClientCpu:0.00}x, server allocates {Median(all[setup].Select(x => x.ServerBytes)):0} B/req, client {Median(all[setup].Select(x => x.ClientBytes)):0} B/req (echo's bare clients {Median(floor.Select(x => x.ClientBytes)):0}) (medians over the rounds)");
            // A busy machine moves whole rounds up and down; each round against the echo run just
            // before it gives the spread to quote.
            var rateRatios = all[setup].Zip(floor, (x, f) => x.RequestsPerSecond / f.RequestsPerSecond).Order().ToArray();
            var p99Ratios = all[setup].Zip(floor, (x, f) => x.P99Ms / f.P99Ms).Order().ToArray();
            Console.WriteLine($"{n,8} {setup,7} vs echo, round by round: throughput {rateRatios[0]:0.00}-{rateRatios[^1]:0.00}x, p99 {p99Ratios[0]:0.00}-{p99Ratios[^1]:0.00}x");
        }
    }
}
return 0;

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

string? Option(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
