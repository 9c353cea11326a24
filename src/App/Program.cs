using System.Diagnostics.CodeAnalysis;
using Casino.Cli;

namespace Casino.App;

/// <summary>casino: the game in a desktop window.</summary>
public static class Program
{
    public const string Name = "casino";

    /// <remarks>
    /// Ctrl+C belongs to the process, not to one run, so it is taken here and handed on as a stop:
    /// the game then quits at the end of a frame, saving what a frame saves, instead of dying mid-write.
    /// </remarks>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The entry point hands the console to the command line as its writers and turns Ctrl+C into a stop.")]
    public static int Main(string[] args)
    {
        using var stop = new CancellationTokenSource();
        void OnCtrlC(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            stop.Cancel();
        }

        Console.CancelKeyPress += OnCtrlC;
        try
        {
            return Run(args, Console.Out, Console.Error, stop.Token);
        }
        finally
        {
            Console.CancelKeyPress -= OnCtrlC;
        }
    }

    /// <summary>Runs one command line until the game quits or <paramref name="stop"/>; what the player reports goes to <paramref name="output"/>, what went wrong to <paramref name="error"/>.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken stop) =>
        Run(args, output, error, settings => DesktopPlayer.Run(settings, output, error, stop));

    /// <summary>The same command line with what runs the settings it accepts chosen by the caller.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<PlayerSettings, int> play) =>
        CommandLineRun.Run(PlayerCommand.Build(play), Name, args, output, error);
}
