using System.Diagnostics;
using Casino.Host;
using Casino.Server.Content;
using Casino.Server.Hosting;
using Casino.Testing.Engine;
using Felt;
using Felt.Testing;
using Felt.UI;
using Hexcore.UI;
using Hexkit;

namespace Casino.Game.Bench;

/// <summary>A headless player on the player's build, its own content and casino servers, a guest at a machine.</summary>
internal sealed class SlotSession : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("casino-game-bench-").FullName;
    private readonly ContentServer _content;
    private readonly CasinoServer _casino;
    private readonly LogMessageHandler _onLog;
    private int _spins;
    private int _answers;
    private string _last = "";

    private SlotSession(string app)
    {
        _content = ContentServer.Start(new ContentServerOptions { PublishedRoot = Path.Combine(app, "published") });
        _casino = CasinoServer.Start(new CasinoServerOptions { DataFolder = Path.Combine(_data, "server"), SlotSeed = 1 });
        var bound = _casino.GameEndPoint;
        var options = HostOptions.ForContentServer(_content.BaseUrl) with { GameServer = new System.Net.DnsEndPoint(bound.Address.ToString(), bound.Port) };
        Player = new Player(new PlayerOptions
        {
            DataDirectory = Path.Combine(_data, "player"),
            DataPath = Path.Combine(app, "casino.pkg"),
            ProductName = "Casino",
            FirstScene = Hexcore.FirstScene.Name,
            BuildFirstScene = Hexcore.FirstScene.With(options),
        });
        Casino.Sandbox.SandboxServices.Install(Player, notifier: null, new Casino.Sandbox.SandboxOptions { Answer = Casino.Sandbox.SandboxAnswer.Approve });
        _onLog = (text, _, _) =>
        {
            _last = text;
            if (text.Contains("[SlotMachine] spin:", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _answers);
            }
        };
        EngineLog.logMessageReceived += _onLog;
        Hexcore.DesktopAssetReader.Register();
        Player.Step();
    }

    public Player Player { get; }

    public int FramesToLobby { get; private set; }

    /// <summary>The newest build of src/App above the bench (Release before Debug when both are there).</summary>
    public static string FindPlayerBuild()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var bin = Path.Combine(dir.FullName, "src", "App", "bin");
            if (Directory.Exists(bin))
            {
                return Directory.EnumerateFiles(bin, "casino.pkg", SearchOption.AllDirectories)
                    .Select(Path.GetDirectoryName).OrderByDescending(d => File.GetLastWriteTimeUtc(Path.Combine(d!, "casino.pkg"))).First()!;
            }
        }

        throw new DirectoryNotFoundException("No build of src/App was found; run 'dotnet build src/App' first.");
    }

    public static SlotSession Start(string app)
    {
        var session = new SlotSession(app);
        session.Until(() => UIModule.Instance.IsOpen("LoginScene"), "the login window");
        session.Click("LoginScene", "GuestButton");
        var before = Time.frameCount;
        session.Until(() => UIModule.Instance.IsOpen("Lobby"), "the lobby");
        session.FramesToLobby = Time.frameCount - before;
        return session;
    }

    public void OpenMachine(string title)
    {
        Until(() => Tile(title) is { } t && Text("Lobby", t + "/Badge/Label") == "DOWNLOAD", "the machine's tile");
        Click("Lobby", Tile(title)!);
        Until(() => UIModule.Instance.IsOpen("SlotMachine"), "the machine's download");
        Until(() => Text("SlotMachine", "Status") == "" && Text("SlotMachine", "Controls/SpinButton/Label") != "…", "joining the machine");
    }

    public void Spin()
    {
        _spins++;
        var before = Lines();
        Click("SlotMachine", "Controls/SpinButton");
        Until(() => Lines() > before && Text("SlotMachine", "Controls/SpinButton/Label") != "…", "spin " + _spins);
    }

    public (long Managed, double Lua, long WorkingSet) Measure()
    {
        var lua = Convert.ToDouble(LuaModule.Instance.ExecuteScript("collectgarbage('collect') return collectgarbage('count')"), System.Globalization.CultureInfo.InvariantCulture);
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        using var process = Process.GetCurrentProcess();
        return (managed, lua, process.WorkingSet64);
    }

    public long Balance() => Convert.ToInt64(LuaModule.Instance.ExecuteScript("return require('Net.Session').profile.chips"), System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        Player.Dispose();
        EngineLog.logMessageReceived -= _onLog;
        _casino.Stop();
        _content.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    private int Lines() => Volatile.Read(ref _answers);

    private void Until(Func<bool> condition, string what)
    {
        if (!Frames.StepUntil(Player, condition, 3000))
        {
            throw new InvalidOperationException(what + " did not happen; the last log line: " + _last);
        }
    }

    private Transform Node(string window, string path) => SceneObject.Find(window)!.transform.Find(path)!;

    private string Text(string window, string path) => Node(window, path).sceneObject.GetComponent<Text>()!.text;

    private void Click(string window, string path) => Player.TestInput!.Click((RectTransform)Node(window, path));

    private string? Tile(string title) => Enumerable.Range(1, 6).Select(i => "Tiles/Tile" + i)
        .FirstOrDefault(p => Node("Lobby", p).sceneObject.activeSelf && Text("Lobby", p + "/Face/Title") == title);
}
