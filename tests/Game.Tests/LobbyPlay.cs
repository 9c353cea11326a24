using System.Globalization;
using Casino.Sandbox;
using Casino.Server.Protocol;
using Casino.Server.Storage;
using Casino.Testing.Rooms;
using Felt;
using Felt.Testing;
using Felt.UI;
using Google.Protobuf;
using Hexcore.UI;
using Rooms;

namespace Game.Tests;

/// <summary>What the lobby's tests share: a packed app package, logins by either road, the sandbox's sheets, and another player's device on the same server.</summary>
internal static class LobbyPlay
{
    public static string Package(string root)
    {
        var path = Path.Combine(root, "app", "casino.pkg");
        if (!File.Exists(path))
        {
            new Casino.Tools.Pack.Packer(GuestPlayTests.ContentFolder(), "Android").WritePackage(path);
        }

        return path;
    }

    public static GamePlayer Start(string data, string package, SandboxOptions? sandbox = null) =>
        new(data, package, sandbox: sandbox ?? new SandboxOptions { Answer = SandboxAnswer.Approve });

    public static void AsGuest(this GamePlayer game)
    {
        game.WaitForWindow("LoginScene");
        game.Click("LoginScene", "GuestButton");
        game.WaitForWindow("Lobby");
    }

    /// <summary>"Continue with Facebook", then the test profile of the sheet (when the sheet waits for a person).</summary>
    public static void WithFacebook(this GamePlayer game, int? profile = null)
    {
        game.WaitForWindow("LoginScene");
        game.Click("LoginScene", "FacebookButton");
        if (profile is { } index)
        {
            game.ClickSheet("Login", "Profile " + index.ToString(CultureInfo.InvariantCulture));
        }

        game.WaitForWindow("Lobby");
    }

    public static void ClickSheet(this GamePlayer game, string sheet, string button)
    {
        game.StepUntil(() => SceneObject.Find("SandboxSheet " + sheet) is not null, $"the sandbox's {sheet} sheet");
        var target = SceneObject.Find("SandboxSheet " + sheet)!.transform.Find("Panel/" + button)
            ?? throw new InvalidOperationException($"The {sheet} sheet has no {button}.");
        game.Player.TestInput!.Click((RectTransform)target);
    }

    public static void Open(this GamePlayer game, string button, string window)
    {
        game.Click("Lobby", "BottomBar/" + button);
        game.WaitForWindow(window);
    }

    public static bool Active(this GamePlayer game, string window, string path) => game.Window(window).Find(path)!.sceneObject.activeInHierarchy;

    /// <summary>The balance and ledger sum of any account of the server.</summary>
    public static (long Chips, long LedgerSum) LedgerOf(this GamePlayer game, long account)
    {
        var accounts = new AccountStore(game.Server.Database);
        var row = accounts.GetAsync(account).GetAwaiter().GetResult() ?? throw new InvalidOperationException($"No account {account}.");
        return (row.Chips, accounts.LedgerSumAsync(account).GetAwaiter().GetResult());
    }

    /// <summary>The social network's user id the account is bound to, or null for a guest.</summary>
    public static long? SocialIdOf(this GamePlayer game, long account) =>
        new AccountStore(game.Server.Database).GetAsync(account).GetAwaiter().GetResult()?.SocialId;

    /// <summary>A moment for anything the sandbox or the server would still deliver.</summary>
    public static void Settle(this GamePlayer game, int frames = 60)
    {
        for (var frame = 0; frame < frames; frame++)
        {
            game.Player.Step();
        }
    }

    public static string Grouped(long chips) => chips.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>Another device: a guest of the same casino server over a real socket.</summary>
    public static Device Guest(GamePlayer game, string deviceId)
    {
        var device = new Device(game.Server.GameEndPoint.Port);
        var data = new DataObject();
        data.PutByteArray("m", new Casino.Server.Protocol.LoginRequest { Method = LoginMethod.Guest, DeviceId = deviceId }.ToByteArray());
        device.Test.Client.Send(new Rooms.LoginRequest("", "", "casino", data));
        device.Test.Until(() => device.Test.Of(EventKind.Login).Any() || device.Test.Of(EventKind.LoginError).Any(), "the other device's login");
        device.Login = LoginReply.Parser.ParseFrom(device.Test.Last(EventKind.Login).Data!.GetByteArray("m")!.ToArray());
        return device;
    }

    internal sealed class Device : IDisposable
    {
        public Device(int port)
        {
            Test = new TestClient();
            Test.Connect(port);
        }

        public TestClient Test { get; }

        public LoginReply Login { get; set; } = new();

        /// <summary>Sends a command and returns its answer's code and payload.</summary>
        public (int Code, byte[] Payload) Send(string command, IMessage payload)
        {
            var data = new DataObject();
            data.PutByteArray("m", payload.ToByteArray());
            var before = Test.Of(EventKind.ExtensionResponse).Count(e => e.Command == command);
            Test.Client.Send(new ExtensionRequest(command, data, null));
            Test.Until(() => Test.Of(EventKind.ExtensionResponse).Count(e => e.Command == command) > before, "an answer to " + command);
            var p = Test.Of(EventKind.ExtensionResponse).Last(e => e.Command == command).Params!;
            return (p.GetInt("c"), p.GetByteArray("m")?.ToArray() ?? []);
        }

        public void Dispose() => Test.Dispose();
    }
}
