using System.Runtime.InteropServices;
using Casino.Server.Cli;

namespace Casino.Server;

/// <summary>casino-server: the content server as a standalone program.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        using var stop = new CancellationTokenSource();
        var parsed = ServerCommand.Build(settings => ServerRunner.Run(settings, Console.Out, Console.Error, stop.Token)).Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
            {
                Console.Error.WriteLine("casino-server: " + error.Message);
            }

            Console.Error.WriteLine("See casino-server --help.");
            return ServerRunner.UserError;
        }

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
            return parsed.Invoke();
        }
        finally
        {
            Console.CancelKeyPress -= OnCtrlC;
        }
    }
}
