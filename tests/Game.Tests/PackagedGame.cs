using Casino.App;
using Casino.Host;
using Casino.Server.Hosting;
using Casino.Server.Storage;
using Casino.Testing.Engine;
using Felt;
using Felt.Testing;
using Felt.UI;
using Hexcore.UI;
using Hexkit;

namespace Game.Tests;

/// <summary>
/// The game on published content: the player of <see cref="GamePlayer"/>, pointed at a content server,
/// with a casino server of its own that plays its machines from <paramref name="slotSeed"/>, so a test
/// knows in advance which spin wins big.
/// </summary>
internal sealed class PackagedGame : IDisposable
{
    private readonly List<string> _lines = [];
    private readonly Lock _gate = new();
    private readonly CasinoServer _server;
    private readonly LogMessageHandler _onLog;

    public PackagedGame(string dataFolder, PublishedContent content, ulong slotSeed)
    {
        _server = CasinoServer.Start(new CasinoServerOptions
        {
            DataFolder = Path.Combine(new DataRoot(dataFolder, DesktopPlayer.GameName).Root, "server"),
            SlotSeed = slotSeed,
            Log = line => Hexcore.Log.Error("Casino server: {0}", line),
        });
        _onLog = (text, _, type) =>
        {
            lock (_gate)
            {
                _lines.Add(type + ": " + text);
            }
        };
        EngineLog.logMessageReceived += _onLog;
        var bound = _server.GameEndPoint;
        var options = HostOptions.ForContentServer(content.BaseUrl) with { GameServer = new System.Net.DnsEndPoint(bound.Address.ToString(), bound.Port), LoadFirstWindowAhead = true };

        // As the desktop player does: the asset reader first, then the player, whose first scene starts loading the login.
        Hexcore.DesktopAssetReader.Register();
        Player = new Player(new PlayerOptions
        {
            DataDirectory = dataFolder,
            DataPath = content.Package,
            ProductName = DesktopPlayer.GameName,
            FirstScene = Hexcore.FirstScene.Name,
            BuildFirstScene = Hexcore.FirstScene.With(options),
        });
        var sandbox = Casino.Sandbox.SandboxServices.Install(Player, notifier: null, new Casino.Sandbox.SandboxOptions { Answer = Casino.Sandbox.SandboxAnswer.Approve });
        // As the desktop player does: the casino trusts the sandbox store's, ad network's and social network's keys.
        _server.TrustKeys(sandbox.Store.PublicKey, sandbox.Ads.PublicKey, sandbox.Social.PublicKey);
        Player.Step();
    }

    public Player Player { get; }

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal))];
            }
        }
    }

    public string Tail
    {
        get
        {
            lock (_gate)
            {
                return string.Join("\n", _lines.TakeLast(25));
            }
        }
    }

    public int Count(string fragment)
    {
        lock (_gate)
        {
            return _lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));
        }
    }

    public void StepUntil(Func<bool> condition, string what, int maxFrames = 3000) =>
        Assert.True(Frames.StepUntil(Player, condition, maxFrames), $"{what} did not happen; the log ends:\n{Tail}");

    public void WaitForWindow(string name) => StepUntil(() => UIModule.Instance.IsOpen(name), $"the window {name} opening");

    public Transform Window(string name) => SceneObject.Find(name)?.transform ?? throw new InvalidOperationException($"No window {name}; the log ends:\n{Tail}");

    public Transform Node(string window, string path) => Window(window).Find(path) ?? throw new InvalidOperationException($"No {path} in {window}");

    public string Text(string window, string path) => Node(window, path).sceneObject.GetComponent<Text>()!.text;

    public void Click(string window, string path) => Player.TestInput!.Click((RectTransform)Node(window, path));

    public object? Script(string expression) => LuaModule.Instance.ExecuteScript("return " + expression);

    public long AccountId => Convert.ToInt64(Script("require('Net.Session').accountId"), System.Globalization.CultureInfo.InvariantCulture);

    public (long Chips, long LedgerSum) Ledger()
    {
        var accounts = new AccountStore(_server.Database);
        var account = accounts.GetAsync(AccountId).GetAwaiter().GetResult() ?? throw new InvalidOperationException("The account is not in the database.");
        return (account.Chips, accounts.LedgerSumAsync(AccountId).GetAwaiter().GetResult());
    }

    /// <summary>The lobby tile whose face names <paramref name="title"/>.</summary>
    public string Tile(string title) => FindTile(title) ?? throw new InvalidOperationException($"No lobby tile names {title}.");

    /// <summary>The lobby tile whose face names <paramref name="title"/>, or null while none (or more than one) does.</summary>
    public string? FindTile(string title)
    {
        var paths = Enumerable.Range(1, 6).Select(i => "Tiles/Tile" + i)
            .Where(path => Node("Lobby", path).sceneObject.activeSelf && Text("Lobby", path + "/Face/Title") == title).ToList();
        return paths.Count == 1 ? paths[0] : null;
    }

    public void Dispose()
    {
        Player.Dispose();
        EngineLog.logMessageReceived -= _onLog;
        _server.Stop();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}
