using System.Diagnostics;
using Casino.Server.Protocol;
using Casino.Server.Storage;
using Dapper;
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

    [PostgresFact]
    public async Task A_node_killed_mid_command_loses_nothing_and_the_player_goes_on_at_the_other()
    {
        await using var scratch = await TestDatabases.CreateAsync("postgres");
        SchemaMigrator.Upgrade(scratch.Database);
        var connection = scratch.Database.ConnectionString;
        using var a = await ServerNode.StartAsync(connection);
        using var b = await ServerNode.StartAsync(connection);

        long accountId;
        string secret;
        using (var player = new CasinoClient(a.GamePort))
        {
            Assert.Equal(EventKind.Login, player.LoginGuest("two-nodes").Kind);
            accountId = player.Login!.AccountId;
            secret = player.Login.Secret;
            Assert.Equal(0, player.Send("hourlyBonus").Code);

            // The wheel is on its way when node A dies: its answer may never come.
            var data = new DataObject();
            player.Test.Client.Send(new ExtensionRequest("dailySpin", data));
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

            // The wheel's spin is in the books entirely (its chips and its claim) or not at all.
            await using var c = await scratch.Database.OpenAsync();
            var wheelRows = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE account_id = @accountId AND reason = 'wheel'", new { accountId });
            var claims = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM bonus_claims WHERE account_id = @accountId AND kind = 'wheel'", new { accountId });
            Assert.Equal(wheelRows, claims);
            Assert.Equal(1, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE account_id = @accountId AND reason = 'hourly'", new { accountId }));

            // Sent again on B: refused when A had applied it, applied now when it had not: once either way.
            var again = on.Send("dailySpin");
            Assert.Equal(wheelRows == 1 ? (int)ErrorCode.TooEarly : 0, again.Code);
            Assert.Equal(1, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE account_id = @accountId AND reason = 'wheel'", new { accountId }));
            Assert.Empty(await accounts.FindDriftAsync());
            Assert.Equal(await accounts.LedgerSumAsync(accountId), on.Send("getProfile").As(PlayerProfile.Parser).Chips);
        }
    }
}
