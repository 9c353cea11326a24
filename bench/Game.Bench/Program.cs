using System.Globalization;
using Casino.Game.Bench;

// The game's figures on the player as built (its app package and published content):
//
//   dotnet build src/App -c Release && dotnet build bench/Game.Bench -c Release, then bench/Game.Bench/bin/Release/net10.0/Game.Bench
//     [memory] [--spins N] [--app DIR] [--servers-in-process] [--gcdump DIR]
//         memory over a long session at Lucky Sevens, headless on the manual clock
//     lobby [--rounds N] [--window] [--exe PATH]
//         the built executable's start-up to the lobby for a returning guest (--window: under xvfb-run -a)
//     fps [--frames N] [--rounds N] [--app DIR]
//         frame times in the window (under xvfb-run -a) in the lobby and during auto-spin
return args.FirstOrDefault() switch
{
    "servers" => BenchServers.Serve(Options.Get(args, "--app")!, Options.Get(args, "--server-data")!, ulong.Parse(Options.Get(args, "--seed")!, CultureInfo.InvariantCulture)),
    "lobby" => await LobbyRun.RunAsync(args),
    "fps" => FpsRun.Run(args),
    _ => MemoryRun.Run(args),
};
