using Casino.Server.Protocol;
using Casino.Server.Storage;
using Casino.Testing.Host;
using Felt;
using Google.Protobuf;
using Rooms;

namespace Game.Tests;

/// <summary>The test bot of the host against the real casino server, with payloads of the casino protocol.</summary>
public sealed class BotTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("casino-bot-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_bot_logs_in_as_a_guest_joins_lucky_sevens_and_its_repeated_spin_is_played_once()
    {
        var server = Casino.Server.Hosting.CasinoServer.Start(new Casino.Server.Hosting.CasinoServerOptions { DataFolder = Path.Combine(_root, "server") });
        try
        {
            using var sandbox = new HostSandbox();
            var root = new SceneObject("Bot");
            var bot = root.AddComponent<ServiceClientForTest>();
            bot.SetTestAccount("bot-device", "");
            const string key = "bot:spin:1";
            bot.SetTestParamObjects([
                Payload(new Casino.Server.Protocol.LoginRequest { Method = LoginMethod.Guest, DeviceId = "bot-device" }),
                Payload(new JoinSlotsRequest { MachineId = "lucky_sevens" }),
                Payload(new JoinSlotsRequest { MachineId = "lucky_sevens" }),
                Payload(new SpinRequest { Bet = 20, IdempotencyKey = key }),
            ]);
            bot.SetActionList([0, 1, 2, 3]);
            bot.ConnectToServer(0, "127.0.0.1", server.GameEndPoint.Port, false);

            Assert.True(sandbox.StepUntil(() => bot.spinCount >= 3, 3000), "three spin answers: " + string.Join("\n", sandbox.AllLines().TakeLast(10)));

            // The last action repeats with the same key: every answer after the first is the stored one.
            var (chips, ledgerSum, rows) = Books(server.Database, "bot-device");
            Assert.Single(rows, r => r.Change == -20);
            Assert.Equal(chips, ledgerSum);
            Assert.Equal(NetStatus.IsLogined, bot.NetStatus);
            Assert.NotNull(bot.m_lastJoinedRoom);
        }
        finally
        {
            server.Stop();
        }
    }

    /// <summary>The balance, the ledger's sum and its rows of the device's one guest account.</summary>
    private static (long Chips, long LedgerSum, IReadOnlyList<(long Change, string Reason, string Key, long BalanceAfter)> Rows) Books(CasinoDatabase database, string device)
    {
        var accounts = new AccountStore(database);
        var account = accounts.FindGuestsAsync(device).GetAwaiter().GetResult().Single();
        return (account.Chips, accounts.LedgerSumAsync(account.Id).GetAwaiter().GetResult(), new Ledger(database).RowsAsync(account.Id).GetAwaiter().GetResult());
    }

    private static DataObject Payload(IMessage message)
    {
        var data = new DataObject();
        data.PutByteArray("m", message.ToByteArray());
        return data;
    }
}
