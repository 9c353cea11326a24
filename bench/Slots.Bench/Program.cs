using System.Globalization;
using Casino.Server.Rules.Slots;

// Slot rules: exact return per machine, spins per second and bytes allocated per spin, and a seeded
// simulation against the exact figure.
//
//   dotnet run -c Release --project bench/Slots.Bench -- [--quick] [--spins N] [FILE.json ...]

var quick = args.Contains("--quick");
var spins = Option("--spins") is { } n ? int.Parse(n, CultureInfo.InvariantCulture) : quick ? 200_000 : 2_000_000;
var files = args.Where(a => a.EndsWith(".json", StringComparison.OrdinalIgnoreCase)).ToList();
var machines = files.Count > 0
    ? files.Select(f => SlotMachineLoader.Parse(File.ReadAllText(f), Path.GetFileName(f))).ToList()
    : [.. SlotMachineCatalog.LoadFolder(Path.Combine(AppContext.BaseDirectory, SlotMachineCatalog.FolderName)).Values];

Console.WriteLine($"Slot rules, {Environment.ProcessorCount} cores, {spins:N0} paid spins per machine");
foreach (var machine in machines)
{
    var rtp = RtpCalculator.Compute(machine);
    Console.WriteLine();
    Console.WriteLine($"{machine.Id}: exact RTP {rtp.Total:0.0000}% (designed {machine.DesignedRtp:0.00}%): lines {rtp.LineReturn:0.0000}, scatter {rtp.ScatterReturn:0.0000}, free spins {rtp.FreeSpinReturn:0.0000}");
    Console.WriteLine($"  feature 1 in {1 / rtp.TriggerProbability:0.0} spins, {rtp.FreeSpinsPerFeature:0.00} free spins each, retrigger rate {rtp.RetriggerRate:0.0000}, mean free-spin win {rtp.FreeSpinMeanWin:0.000}x");
    if (spins == 0)
    {
        continue;
    }

    var run = SpinRun.Play(machine, new SeededSlotRandom(20261225), spins);
    Console.WriteLine($"  {run.Evaluations / run.Seconds,12:N0} spins/s, {run.BytesPerSpin,7:N0} bytes/spin ({run.Evaluations:N0} evaluations in {run.Seconds:0.00} s)");
    var z = (run.Rtp - rtp.Total) / run.StandardError;
    Console.WriteLine($"  simulated RTP {run.Rtp:0.0000}% +- {run.StandardError:0.0000} (1 sd), {z:+0.00;-0.00} sd from exact; hit rate {run.HitRate:P2}, max win {run.MaxWin:0}x");
}

return 0;

string? Option(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
