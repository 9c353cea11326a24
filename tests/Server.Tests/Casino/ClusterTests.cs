using System.Diagnostics;
using Casino.Server.Protocol;
using Casino.Server.Storage;
using Dapper;
using Google.Protobuf;
using Rooms;
using ErrorCode = Casino.Server.Protocol.ErrorCode;

namespace Casino.Server.Tests.Casino;

/// <summary>Two casino-server processes sharing one PostgreSQL database.</summary>
public sealed class ClusterTests
{
    [PostgresFact]
    public async Task A_login_on_one_node_ends_the_session_on_the_other_and_both_see_one_balance()
    {
        await using var scratch = await TestDatabases.CreateAsync("postgres");
        SchemaMigrator.Upgrade(scratch.Database);
        using var a = await ServerNode.StartAsync(scratch.Database.ConnectionString);
        using var b = await ServerNode.StartAsync(scratch.Database.ConnectionString);
        using var onA = new CasinoClient(a.GamePort);
        Assert.Equal(EventKind.Login, onA.LoginGuest("roaming").Kind);
        Assert.Equal(0, onA.Send("hourlyBonus").Code);

        using var onB = new CasinoClient(b.GamePort);
        Assert.Equal(EventKind.Login, onB.LoginGuest("roaming", onA.Login!.Secret).Kind);
        var lost = onA.Test.WaitFor(EventKind.ConnectionLost);
        Assert.Contains("logged in from another connection", lost.Reason, StringComparison.Ordinal);
        Assert.Equal(onA.Login.Profile.Chips + 1000, onB.Login!.Profile.Chips);
        Assert.Equal((int)ErrorCode.TooEarly, onB.Send("hourlyBonus").Code);
    }

    /// <summary>A spin of the machine shipped with the server, or the daily wheel, is on its way when node A dies.</summary>
    [PostgresTheory]
    [InlineData("spin")]
    [InlineData("dailySpin")]
    public async Task A_node_killed_mid_command_loses_nothing_and_the_player_goes_on_at_the_other(string command)
    {
        const string Machine = "lucky_sevens";
        const string Key = "in-flight-1";
        await using var scratch = await TestDatabases.CreateAsync("postgres");
        SchemaMigrator.Upgrade(scratch.Database);
        var connection = scratch.Database.ConnectionString;
        using var a = await ServerNode.StartAsync(connection);
        using var b = await ServerNode.StartAsync(connection);
        var spin = new SpinRequest { Bet = 100, IdempotencyKey = Key };

        long accountId;
        string secret;
        using (var player = new CasinoClient(a.GamePort))
        {
            Assert.Equal(EventKind.Login, player.LoginGuest("two-nodes").Kind);
            accountId = player.Login!.AccountId;
            secret = player.Login.Secret;
            Assert.Equal(0, player.Send("hourlyBonus").Code);
            player.Send("joinSlots", new JoinSlotsRequest { MachineId = Machine }).As(JoinSlotsReply.Parser);
            player.Send("spin", new SpinRequest { Bet = 100, IdempotencyKey = "before" }).As(SpinReply.Parser);

            // The command is on its way when node A dies: its answer may never come.
            var data = new DataObject();
            if (command == "spin")
            {
                data.PutByteArray("m", spin.ToByteArray());
            }

            player.Test.Client.Send(new ExtensionRequest(command, data));
            a.KillHard();
        }

        // Node B takes over once the cluster has declared A dead; until then a login may be refused.
        CasinoClient? on = null;
        var clock = Stopwatch.StartNew();
        while (on is null)
        {
            var attempt = new CasinoClient(b.GamePort);
            if (attempt.LoginGuest("two-nodes", secret).Kind == EventKind.Login)
            {
                on = attempt;
            }
            else
            {
                attempt.Dispose();
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "Node B never took the player over:\n" + b.Output);
            }
        }

        using (on)
        {
            Assert.Equal(accountId, on.Login!.AccountId);
            var accounts = new AccountStore(scratch.Database);
            Assert.Empty(await accounts.FindDriftAsync());
            var balance = on.Send("getProfile").As(PlayerProfile.Parser).Chips;
            Assert.Equal(await accounts.LedgerSumAsync(accountId), balance);
            await using var c = await scratch.Database.OpenAsync();
            Assert.Equal(1, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE account_id = @accountId AND reason = 'hourly'", new { accountId }));

            if (command == "spin")
            {
                // The spin is in the books entirely (its bet, any win, its stored answer) or not at all.
                var bets = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE account_id = @accountId AND idempotency_key = @key", new { accountId, key = Key + ":bet" });
                var answers = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM command_results WHERE account_id = @accountId AND idempotency_key = @key", new { accountId, key = Key });
                var wins = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE account_id = @accountId AND idempotency_key = @key", new { accountId, key = Key + ":win" });
                Assert.Equal(bets, answers);
                Assert.True(wins <= bets);

                // Sent again on B with its key: the stored answer when A had applied it, played now when it had not.
                on.Send("joinSlots", new JoinSlotsRequest { MachineId = Machine }).As(JoinSlotsReply.Parser);
                var again = on.Send("spin", spin).As(SpinReply.Parser);
                Assert.Equal(bets == 1, again.Replayed);
                Assert.Equal(1, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE account_id = @accountId AND idempotency_key = @key", new { accountId, key = Key + ":bet" }));
            }
            else
            {
                // The wheel's spin is in the books entirely (its chips and its claim) or not at all.
                var wheelRows = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE account_id = @accountId AND reason = 'wheel'", new { accountId });
                var claims = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM bonus_claims WHERE account_id = @accountId AND kind = 'wheel'", new { accountId });
                Assert.Equal(wheelRows, claims);

                // Sent again on B: refused when A had applied it, applied now when it had not: once either way.
                var again = on.Send("dailySpin");
                Assert.Equal(wheelRows == 1 ? (int)ErrorCode.TooEarly : 0, again.Code);
                Assert.Equal(1, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE account_id = @accountId AND reason = 'wheel'", new { accountId }));
            }

            Assert.Empty(await accounts.FindDriftAsync());
            Assert.Equal(await accounts.LedgerSumAsync(accountId), on.Send("getProfile").As(PlayerProfile.Parser).Chips);
        }
    }
}
