using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Casino.Cli;
using Casino.Server.Cli;

namespace Casino.Server;

/// <summary>casino-server: the content server as a standalone program.</summary>
public static class Program
{
    public const string Name = "casino-server";

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The entry point hands the console to the command line as its writers and turns Ctrl+C and SIGTERM into a stop.")]
    public static int Main(string[] args)
    {
        using var stop = new CancellationTokenSource();
        void OnCtrlC(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            stop.Cancel();
        }

        Console.CancelKeyPress += OnCtrlC;
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });
        try
        {
            return Run(args, Console.Out, Console.Error, stop.Token);
        }
        finally
        {
            Console.CancelKeyPress -= OnCtrlC;
        }
    }

    /// <summary>Runs one command line until <paramref name="stop"/>; requests and progress go to <paramref name="output"/>, problems to <paramref name="error"/>.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken stop) =>
        CommandLineRun.Run(ServerCommand.Build(settings => ServerRunner.Run(settings, output, error, stop)), Name, args, output, error);
}
