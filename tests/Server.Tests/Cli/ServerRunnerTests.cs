using Casino.Cli;
using Casino.Server.Cli;
using Casino.Server.Tests.Content;

namespace Casino.Server.Tests.Cli;

public sealed class ServerRunnerTests : IDisposable
{
    private readonly TempTree _tree = new();

    [Fact]
    public async Task ServesAndLogsUntilStopped()
    {
        _tree.Add("project_Slots.manifest", "{}");
        using var output = new LineWriter();
        using var error = new LineWriter();
        using var stop = new CancellationTokenSource();
        var settings = new ServerSettings { Root = _tree.Root, Port = 0 };
        var run = Task.Run(() => ServerRunner.Run(settings, output, error, stop.Token));

        var banner = output.Next();
        Assert.StartsWith("Content server listening on http://127.0.0.1:", banner, StringComparison.Ordinal);
        Assert.EndsWith($"/ (root: {_tree.Root})", banner, StringComparison.Ordinal);
        var baseUrl = banner.Split(' ')[4];
        using (var client = new HttpClient())
        {
            Assert.Equal("{}", await client.GetStringAsync(baseUrl + "project_Slots.manifest"));
        }

        Assert.Equal("GET /project_Slots.manifest 200 2 bytes", output.Next());
        stop.Cancel();
        Assert.Equal(0, await run);
        Assert.Equal("Content server stopped.", output.Next());
    }

    [Fact]
    public async Task Runs_the_casino_with_its_health_endpoint_until_stopped()
    {
        using var output = new LineWriter();
        using var error = new LineWriter();
        using var stop = new CancellationTokenSource();
        var data = Path.Combine(_tree.Base, "casino-data");
        var settings = new ServerSettings
        {
            Root = _tree.Root,
            Port = 0,
            Casino = new CasinoSettings { DataDirectory = data, GamePort = 0, OpsPort = 0, SiloPort = 0, GatewayPort = 0 },
        };
        var run = Task.Run(() => ServerRunner.Run(settings, output, error, stop.Token));

        Assert.StartsWith("Content server listening on", output.Next(), StringComparison.Ordinal);
        string line;
        while (!(line = output.Next()).StartsWith("Casino server listening on 127.0.0.1:", StringComparison.Ordinal))
        {
            // The migrations report their steps first.
        }

        Assert.EndsWith($"(zone \"casino\", SQLite {Path.Combine(data, "casino.db")})", line, StringComparison.Ordinal);
        var ops = output.Next().Split(' ')[4];
        using (var client = new HttpClient())
        {
            Assert.Equal("ok\n", await client.GetStringAsync(ops));
            Assert.Contains("casino_sessions", await client.GetStringAsync(ops.Replace("healthz", "metrics", StringComparison.Ordinal)), StringComparison.Ordinal);
        }

        stop.Cancel();
        Assert.Equal(0, await run);
        Assert.Equal("Casino server stopped.", output.Next());
        Assert.Equal("Content server stopped.", output.Next());
    }

    [Theory]
    [InlineData("absent", "--root")]
    [InlineData("taken-port", "--port")]
    public void WhatTheUserCanFixExitsWithTwoAndSaysWhatToDo(string problem, string advice)
    {
        using var holder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        holder.Start();
        var settings = new ServerSettings
        {
            Root = problem == "absent" ? Path.Combine(_tree.Base, "absent") : _tree.Root,
            Port = ((System.Net.IPEndPoint)holder.LocalEndpoint).Port,
        };
        using var output = new LineWriter();
        using var error = new LineWriter();

        var code = ServerRunner.Run(settings, output, error, CancellationToken.None);

        Assert.Equal((int)ExitCode.WrongUsage, code);
        var message = error.Next();
        Assert.StartsWith("casino-server: ", message, StringComparison.Ordinal);
        Assert.Contains(advice, message, StringComparison.Ordinal);
        Assert.Empty(output.Lines);
    }

    [Theory]
    [InlineData("unreadable", "--store-key")]
    [InlineData("not a key", "--store-key")]
    [InlineData("no catalogue", "--store-catalogue")]
    public void A_store_key_or_catalogue_the_server_cannot_use_stops_it_with_what_to_do(string problem, string advice)
    {
        var key = Path.Combine(_tree.Base, "store.pub");
        using (var ecdsa = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
        {
            File.WriteAllText(key, problem == "not a key" ? "not a key" : Convert.ToBase64String(ecdsa.ExportSubjectPublicKeyInfo()));
        }

        var settings = new ServerSettings
        {
            Root = _tree.Root,
            Port = 0,
            Casino = new CasinoSettings
            {
                DataDirectory = Path.Combine(_tree.Base, "casino-data"),
                GamePort = 0,
                OpsPort = null,
                SiloPort = 0,
                GatewayPort = 0,
                StoreKeyFile = problem == "unreadable" ? Path.Combine(_tree.Base, "absent.pub") : key,
                StoreCatalogueFile = problem == "no catalogue" ? Path.Combine(_tree.Base, "absent.json") : null,
            },
        };
        using var output = new LineWriter();
        using var error = new LineWriter();

        Assert.Equal((int)ExitCode.WrongUsage, ServerRunner.Run(settings, output, error, CancellationToken.None));
        var message = error.Next();
        Assert.StartsWith("casino-server: ", message, StringComparison.Ordinal);
        Assert.Contains(advice, message, StringComparison.Ordinal);
    }

    public void Dispose() => _tree.Dispose();
}
