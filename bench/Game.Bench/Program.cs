using System.Diagnostics;
using System.Globalization;
using Casino.Game.Bench;

// The game's memory over a long session at a slot machine: the player as built (its app package and
// published content), headless on the manual clock, logged in as a guest, Lucky Sevens downloaded and
// spun; memory after 50 and after 200 spins (managed heap after a full collection, the Lua heap, the
// process's working set). Growth between the two is what a leak would show.
//
//   dotnet build src/App && dotnet run -c Release --project bench/Game.Bench -- [--spins N] [--app DIR]

var spins = Option("--spins") is { } n ? int.Parse(n, CultureInfo.InvariantCulture) : 200;
var app = Option("--app") ?? SlotSession.FindPlayerBuild();
Console.WriteLine($"Game session bench: {spins} spins at Lucky Sevens, player build {app}");
var clock = Stopwatch.StartNew();
using var session = SlotSession.Start(app);
Console.WriteLine($"lobby after {session.FramesToLobby} frames, {clock.Elapsed.TotalSeconds:0.0} s");
session.OpenMachine("Lucky Sevens");
Console.WriteLine($"machine downloaded and joined, {clock.Elapsed.TotalSeconds:0.0} s");
for (var spin = 1; spin <= spins; spin++)
{
    session.Spin();
    if (spin is 50 or 100 or 200 || spin == spins)
    {
        var m = session.Measure();
        Console.WriteLine($"after {spin,4} spins: managed {m.Managed / 1024.0 / 1024.0,7:0.00} MB, Lua {m.Lua / 1024.0,7:0.00} MB, working set {m.WorkingSet / 1024.0 / 1024.0,7:0.0} MB, balance {session.Balance():N0}");
    }
}

Console.WriteLine($"done in {clock.Elapsed.TotalSeconds:0.0} s");
return 0;

string? Option(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
