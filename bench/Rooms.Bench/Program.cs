using System.Globalization;
using Rooms.Bench;

// Load benchmark of the room server: N clients on loopback, each sending an extension request and
// waiting for its answer, in a loop. The server runs in a child process so that its memory can be
// read apart from the clients'.
//
//   dotnet run -c Release --project bench/Rooms.Bench -- [--quick] [--clients 100,1000,5000] [--seconds 10]

if (args.Contains("--serve"))
{
    return await BenchServer.RunAsync();
}

var quick = args.Contains("--quick");
var clients = Option("--clients")?.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray()
    ?? (quick ? [100, 1000] : [100, 1000, 5000]);
var seconds = Option("--seconds") is { } s ? double.Parse(s, CultureInfo.InvariantCulture) : quick ? 3 : 10;

Console.WriteLine($"Rooms load: extension request/answer round trips on loopback, {seconds:0.#} s per run, {Environment.ProcessorCount} cores");
Console.WriteLine($"{"clients",8} {"requests/s",12} {"p50 ms",9} {"p99 ms",9} {"max ms",9} {"server heap MiB",16} {"server RSS MiB",15} {"server RSS idle",16}");
foreach (var n in clients)
{
    await using var server = await ServerProcess.StartAsync();
    var result = await LoadRun.RunAsync(server, n, TimeSpan.FromSeconds(seconds));
    Console.WriteLine($"{n,8} {result.RequestsPerSecond,12:N0} {result.P50Ms,9:0.00} {result.P99Ms,9:0.00} {result.MaxMs,9:0.00} {result.ServerHeapMiB,16:0.0} {result.ServerRssMiB,15:0.0} {result.ServerIdleRssMiB,16:0.0}");
}
return 0;

string? Option(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
