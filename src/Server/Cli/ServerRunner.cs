using Casino.Cli;
using Casino.Server.Content;

namespace Casino.Server.Cli;

/// <summary>Runs the standalone content server until asked to stop, logging each request; what the operator can put right ends it with <see cref="ExitCode.WrongUsage"/>.</summary>
public static class ServerRunner
{
    public static int Run(ServerSettings settings, TextWriter output, TextWriter error, CancellationToken stop)
    {
        // Requests are logged from the server's threads.
        var stdout = TextWriter.Synchronized(output);
        var stderr = TextWriter.Synchronized(error);
        try
        {
            using var server = ContentServer.Start(new ContentServerOptions
            {
                PublishedRoot = settings.Root,
                ConfigFolder = settings.ConfigFolder,
                Host = settings.Host,
                Port = settings.Port,
                Log = stderr.WriteLine,
                RequestLog = stdout.WriteLine,
            });
            stdout.WriteLine($"Content server listening on {server.BaseUrl} (root: {settings.Root})");
            if (settings.ConfigFolder is { } config && config != settings.Root)
            {
                stdout.WriteLine($"Configuration files from {config}");
            }

            Hosting.CasinoServer? casino = null;
            if (settings.Casino is { } casinoSettings)
            {
                try
                {
                    casino = CasinoRunner.Start(casinoSettings, settings.Host, line => stderr.WriteLine("casino-server: " + line), stdout.WriteLine);
                }
                catch (CasinoStartException ex)
                {
                    stderr.WriteLine($"casino-server: {ex.Message}");
                    return (int)ExitCode.WrongUsage;
                }

                stdout.WriteLine($"Casino server listening on {casino.GameEndPoint} (zone \"{Zone.CasinoZone.ZoneName}\", {casino.Database.Describe()})");
                if (casino.OpsUrl is { } ops)
                {
                    stdout.WriteLine($"Health and metrics on {ops}healthz and {ops}metrics");
                }
            }

            stop.WaitHandle.WaitOne();
            if (casino is not null)
            {
                casino.Stop();
                stdout.WriteLine("Casino server stopped.");
            }

            stdout.WriteLine("Content server stopped.");
            return (int)ExitCode.Done;
        }
        catch (ContentServerException ex)
        {
            stderr.WriteLine($"casino-server: {ex.Message} {Advice(ex.Failure)}");
            return (int)ExitCode.WrongUsage;
        }
    }

    private static string Advice(ContentServerFailure failure) => failure switch
    {
        ContentServerFailure.MissingFolder => "Publish the content into it first, or name the right folder with --root / --config.",
        ContentServerFailure.BadAddress => "Give --host 127.0.0.1 (this machine only) or an address of one of its network interfaces.",
        ContentServerFailure.PortInUse => "Pick a free port with --port (0 chooses one).",
        ContentServerFailure.BadPort => "Pick a port with --port.",
        _ => "Check --host and --port.",
    };
}
