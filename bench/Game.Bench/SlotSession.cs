using System.Diagnostics;
using Casino.Host;
using Felt;
using Felt.Testing;
using Felt.UI;
using Hexcore.UI;
using Hexkit;

namespace Casino.Game.Bench;

/// <summary>A headless player on the player's build, its own content and casino servers, a guest at a machine.</summary>
internal sealed class SlotSession : IDisposable
{
    private readonly LogMessageHandler _onLog;
    private int _spins;
    private int _answers;
    private int _bigWins;
    private string _last = "";

    /// <summary>A player on the app package of <paramref name="app"/>, its data in <paramref name="dataDirectory"/>, playing on <paramref name="servers"/>.</summary>
    public SlotSession(string app, string dataDirectory, BenchServers servers, IBackend? backend = null)
    {
        var options = HostOptions.ForContentServer(servers.ContentUrl) with { GameServer = servers.Game };
        Player = new Player(new PlayerOptions
        {
            Backend = backend,
            DataDirectory = dataDirectory,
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
            else if (text.Contains("[SlotMachine] BIG WIN", StringComparison.Ordinal) || text.Contains("[SlotMachine] MEGA WIN", StringComparison.Ordinal) || text.Contains("[SlotMachine] EPIC WIN", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _bigWins);
            }
        };
        EngineLog.logMessageReceived += _onLog;
        Hexcore.DesktopAssetReader.Register();
        if (backend is null)
        {
            Player.Step();
        }
    }

    /// <summary>Runs one frame of a player on the real clock (a window); null for the manual clock.</summary>
    public Action? RealFrame { get; init; }

    /// <summary>Big, mega and epic wins shown so far.</summary>
    public int BigWins => Volatile.Read(ref _bigWins);

    /// <summary>Spin answers seen so far.</summary>
    public int Answers => Volatile.Read(ref _answers);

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

    /// <summary>From the login window, a guest's login, to the lobby.</summary>
    public void LogInAsGuest()
    {
        Until(() => UIModule.Instance.IsOpen("LoginScene"), "the login window");
        Click("LoginScene", "GuestButton");
        var before = Time.frameCount;
        Until(() => UIModule.Instance.IsOpen("Lobby"), "the lobby");
        FramesToLobby = Time.frameCount - before;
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

    /// <summary>Memory after full collections, with the scene objects (active or not) and the running tweens.</summary>
    public (long Managed, double Lua, long WorkingSet, int Objects, int Tweens) Measure()
    {
        var lua = Convert.ToDouble(LuaModule.Instance.ExecuteScript("collectgarbage('collect') return collectgarbage('count')"), System.Globalization.CultureInfo.InvariantCulture);
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        using var process = Process.GetCurrentProcess();
        return (managed, lua, process.WorkingSet64, SceneObject.FindObjectsOfType<Transform>(includeInactive: true).Length, Felt.Tweening.Tweens.ActiveCount);
    }

    public long Balance() => Convert.ToInt64(LuaModule.Instance.ExecuteScript("return require('Net.Session').profile.chips"), System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        Player.Dispose();
        EngineLog.logMessageReceived -= _onLog;
    }

    private int Lines() => Answers;

    /// <summary>Runs <paramref name="frames"/> frames, whatever they show.</summary>
    public void RunFrames(int frames)
    {
        var left = frames;
        Until(() => left-- <= 0, "frames", frames + 1);
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds. On the manual clock a frame waits at most a
    /// millisecond for work from the sockets, so a long session takes little real time while the
    /// game's time goes on at 60 frames a second; a window runs its frames on the real clock.
    /// </summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            if (RealFrame is { } frame)
            {
                frame();
            }
            else
            {
                SpinWait.SpinUntil(() => Player.MainThread.Pending > 0, TimeSpan.FromMilliseconds(1));
                Player.Step();
            }
        }

        if (!condition())
        {
            throw new InvalidOperationException(what + " did not happen; the last log line: " + _last);
        }
    }

    public Transform Node(string window, string path) => SceneObject.Find(window)!.transform.Find(path)!;

    public string Text(string window, string path) => Node(window, path).sceneObject.GetComponent<Text>()!.text;

    /// <summary>A tap through the test input, or in a window (whose input is the person's) the button's own click.</summary>
    public void Click(string window, string path)
    {
        if (Player.TestInput is { } input)
        {
            input.Click((RectTransform)Node(window, path));
        }
        else
        {
            Node(window, path).sceneObject.GetComponent<Button>()!.onClick.Invoke();
        }
    }

    private string? Tile(string title) => Enumerable.Range(1, 6).Select(i => "Tiles/Tile" + i)
        .FirstOrDefault(p => Node("Lobby", p).sceneObject.activeSelf && Text("Lobby", p + "/Face/Title") == title);
}
