using System.Diagnostics;
using System.Globalization;
using System.Net;
using Casino.Server.Content;
using Casino.Server.Hosting;

namespace Casino.Game.Bench;

/// <summary>
/// The content server (the player build's published folder) and a casino server playing its machines
/// from a seed, either in the bench's process or in a child process of their own, so that the
/// bench's managed heap is the player's alone.
/// </summary>
internal sealed class BenchServers : IDisposable
{
    private const string ReadyLine = "servers ready";

    private readonly ContentServer? _content;
    private readonly CasinoServer? _casino;
    private readonly Process? _child;

    private BenchServers(string contentUrl, DnsEndPoint game, ContentServer? content, CasinoServer? casino, Process? child)
    {
        ContentUrl = contentUrl;
        Game = game;
        _content = content;
        _casino = casino;
        _child = child;
    }

    public string ContentUrl { get; }

    public DnsEndPoint Game { get; }

    public bool InChild => _child is not null;

    public static BenchServers InProcess(string app, string serverData, ulong seed)
    {
        var content = ContentServer.Start(new ContentServerOptions { PublishedRoot = Path.Combine(app, "published") });
        var casino = CasinoServer.Start(new CasinoServerOptions { DataFolder = serverData, SlotSeed = seed });
        var bound = casino.GameEndPoint;
        return new BenchServers(content.BaseUrl, new DnsEndPoint(bound.Address.ToString(), bound.Port), content, casino, null);
    }

    /// <summary>This bench started again as "servers": it prints both addresses and serves until its input closes.</summary>
    public static BenchServers Child(string app, string serverData, ulong seed)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            info.ArgumentList.Add(typeof(BenchServers).Assembly.Location);
        }

        foreach (var a in new[] { "servers", "--app", app, "--server-data", serverData, "--seed", seed.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(a);
        }

        var child = Process.Start(info)!;
        string? content = null;
        DnsEndPoint? game = null;
        while (child.StandardOutput.ReadLine() is { } line)
        {
            var parts = line.Split(' ');
            if (parts[0] == "content")
            {
                content = parts[1];
            }
            else if (parts[0] == "game")
            {
                game = new DnsEndPoint(parts[1], int.Parse(parts[2], CultureInfo.InvariantCulture));
            }
            else if (line == ReadyLine)
            {
                break;
            }
        }

        if (content is null || game is null)
        {
            child.Kill();
            child.Dispose();
            throw new InvalidOperationException("The servers' process ended before it was ready.");
        }

        return new BenchServers(content, game, null, null, child);
    }

    /// <summary>The child's side: serves until the parent closes its input (or ends).</summary>
    public static int Serve(string app, string serverData, ulong seed)
    {
        using var servers = InProcess(app, serverData, seed);
        Console.WriteLine($"content {servers.ContentUrl}");
        Console.WriteLine($"game {servers.Game.Host} {servers.Game.Port}");
        Console.WriteLine(ReadyLine);
        while (Console.In.ReadLine() is not null)
        {
            // Nothing is said on the input; its end is the signal to stop.
        }

        return 0;
    }

    public void Dispose()
    {
        if (_child is not null)
        {
            _child.StandardInput.Close();
            if (!_child.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                _child.Kill(entireProcessTree: true);
            }

            _child.Dispose();
        }

        _casino?.Stop();
        _content?.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}
