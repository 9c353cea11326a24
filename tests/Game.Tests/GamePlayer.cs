using Casino.App;
using Casino.Host;
using Casino.Server.Storage;
using Casino.Testing.Engine;
using Felt;
using Felt.Testing;
using Felt.UI;
using Hexcore.UI;
using Hexkit;

namespace Game.Tests;

/// <summary>
/// The game as the desktop player runs it, headless: the app package packed from the repository's
/// content/ folder, the casino server started in this process on the data folder's database, and a
/// player on the manual clock with the test input source. Disposing it stops both, so a second one
/// on the same data folder is a restart.
/// </summary>
internal sealed class GamePlayer : IDisposable
{
    private readonly List<string> _lines = [];
    private readonly Lock _gate = new();
    private readonly GameServerEndpoint _server;
    private readonly LogMessageHandler _onLog;

    /// <summary>The spin button waits for the next spin: "SPIN", or "FREE n" while free spins won are left.</summary>
    public static bool SpinReady(string label) => label == "SPIN" || label.StartsWith("FREE ", StringComparison.Ordinal);

    /// <param name="gameServer">Where the scripts are told the casino server is, instead of the one started here.</param>
    /// <param name="sandbox">How the sandbox's sheets answer; the store approves unless told otherwise.</param>
    public GamePlayer(string dataFolder, string package, System.Net.DnsEndPoint? gameServer = null, Casino.Sandbox.SandboxOptions? sandbox = null)
    {
        var settings = new PlayerSettings { DataDirectory = dataFolder, Headless = true };
        _server = GameServerEndpoint.Open(settings, new DataRoot(dataFolder, DesktopPlayer.GameName).Root);
        _onLog = (text, _, type) =>
        {
            lock (_gate)
            {
                _lines.Add(type + ": " + text);
            }
        };
        EngineLog.logMessageReceived += _onLog;
        var options = HostOptions.Default with { GameServer = gameServer ?? _server.Address };
        Player = new Player(new PlayerOptions
        {
            DataDirectory = dataFolder,
            DataPath = package,
            ProductName = DesktopPlayer.GameName,
            FirstScene = Hexcore.FirstScene.Name,
            BuildFirstScene = Hexcore.FirstScene.With(options),
        });
        Sandbox = Casino.Sandbox.SandboxServices.Install(Player, notifier: null, sandbox ?? new Casino.Sandbox.SandboxOptions { Answer = Casino.Sandbox.SandboxAnswer.Approve });
        // As the desktop player does: the embedded server credits what this sandbox signs.
        _server.Embedded?.TrustKeys(Sandbox.Store.PublicKey, Sandbox.Ads.PublicKey, Sandbox.Social.PublicKey);
        Hexcore.DesktopAssetReader.Register();
        Player.Step();
    }

    public Player Player { get; }

    public Casino.Sandbox.SandboxServices Sandbox { get; }

    public Casino.Server.Hosting.CasinoServer Server => _server.Embedded!;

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

    public int Count(string fragment)
    {
        lock (_gate)
        {
            return _lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));
        }
    }

    public string Tail => string.Join("\n", TailLines());

    public void StepUntil(Func<bool> condition, string what, int maxFrames = 3000) =>
        Assert.True(Frames.StepUntil(Player, condition, maxFrames), $"{what} did not happen; the log ends:\n{Tail}");

    public void WaitForWindow(string name) => StepUntil(() => UIModule.Instance.IsOpen(name), $"the window {name} opening");

    public Transform Window(string name) => SceneObject.Find(name)?.transform ?? throw new InvalidOperationException($"No window {name}; the log ends:\n{Tail}");

    public string Text(string window, string path) => Window(window).Find(path)!.sceneObject.GetComponent<Text>()!.text;

    public void Click(string window, string path)
    {
        Player.TestInput!.Click((RectTransform)Window(window).Find(path)!);
    }

    /// <summary>A value the scripts' session holds, read through the scripts.</summary>
    public object? Script(string expression) => LuaModule.Instance.ExecuteScript("return " + expression);

    public long AccountId => Convert.ToInt64(Script("require('Net.Session').accountId"), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The account's balance and the sum of its ledger rows, as the server's database holds them.</summary>
    public (long Chips, long LedgerSum) Ledger()
    {
        var accounts = new AccountStore(Server.Database);
        var account = accounts.GetAsync(AccountId).GetAwaiter().GetResult() ?? throw new InvalidOperationException("The account is not in the database.");
        return (account.Chips, accounts.LedgerSumAsync(AccountId).GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        Player.Dispose();
        EngineLog.logMessageReceived -= _onLog;
        _server.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    private IEnumerable<string> TailLines()
    {
        lock (_gate)
        {
            return _lines.TakeLast(20).ToList();
        }
    }
}
