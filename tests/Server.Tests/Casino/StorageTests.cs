using Casino.Server.Storage;
using Dapper;

namespace Casino.Server.Tests.Casino;

public sealed class StorageTests
{
    public static TheoryData<string> Kinds => TestDatabases.Kinds;

    private static AccountRecord Guest(string device) => new() { Kind = AccountRecord.GuestKind, DeviceId = device, SecretHash = "00", Name = "G", CreatedMs = 1 };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Migrations_from_empty_run_every_script_once(string kind)
    {
        await using var scratch = await TestDatabases.CreateAsync(kind);
        Assert.Equal(SchemaMigrator.Scripts, SchemaMigrator.Upgrade(scratch.Database));
        Assert.Empty(SchemaMigrator.Upgrade(scratch.Database));
        var account = await new AccountStore(scratch.Database).CreateAsync(Guest("d"), 500);
        Assert.Equal(500, account.Chips);
        Assert.Equal(1, account.Level);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Migration_from_the_previous_schema_keeps_accounts_and_their_ledger(string kind)
    {
        await using var scratch = await TestDatabases.CreateAsync(kind);
        SchemaMigrator.Upgrade(scratch.Database, upTo: SchemaMigrator.Scripts[0]);
        await using (var c = await scratch.Database.OpenAsync())
        {
            await c.ExecuteAsync("INSERT INTO accounts (kind, device_id, secret_hash, name, chips, created_ms) VALUES ('guest', 'old', 'ab', 'Old', 700, 5)");
            await c.ExecuteAsync("INSERT INTO ledger (account_id, change, reason, idempotency_key, balance_after, time_ms) VALUES (1, 700, 'welcome', 'welcome', 700, 5)");
        }

        Assert.Equal(SchemaMigrator.Scripts.Skip(1), SchemaMigrator.Upgrade(scratch.Database));
        var accounts = new AccountStore(scratch.Database);
        var old = await accounts.GetAsync(1);
        Assert.NotNull(old);
        Assert.Equal((700L, 0L, 1L), (old.Chips, old.Xp, old.Level));
        var moved = await new Ledger(scratch.Database).MoveAsync(Move(1, 700, new ChipChange(-100, "spin", "k:bet")));
        Assert.Equal(new ChipMoveResult(ChipMoveStatus.Applied, 600), moved);
        Assert.Empty(await accounts.FindDriftAsync());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_move_is_applied_once_never_below_zero_and_only_on_the_balance_seen(string kind)
    {
        await using var scratch = await TestDatabases.CreateAsync(kind);
        SchemaMigrator.Upgrade(scratch.Database);
        var accounts = new AccountStore(scratch.Database);
        var ledger = new Ledger(scratch.Database);
        var id = (await accounts.CreateAsync(Guest("d"), 100)).Id;

        var reply = new StoredReply("spin-1", "spin", "h", [1, 2, 3]);
        var spin = Move(id, 100, new ChipChange(-40, "spin", "spin-1:bet"), new ChipChange(90, "win", "spin-1:win"));
        Assert.Equal(new ChipMoveResult(ChipMoveStatus.Applied, 150), await ledger.MoveAsync(WithReply(spin, reply)));
        // Redelivered: same key, nothing moves again.
        Assert.Equal(ChipMoveStatus.Duplicate, (await ledger.MoveAsync(WithReply(Move(id, 150, new ChipChange(-40, "spin", "spin-1:bet")), reply))).Status);
        Assert.Equal([1, 2, 3], (await ledger.FindReplyAsync(id, "spin-1"))!.Reply);
        // Below zero: refused whole.
        Assert.Equal(new ChipMoveResult(ChipMoveStatus.Insufficient, 150), await ledger.MoveAsync(Move(id, 150, new ChipChange(-151, "spin", "big"))));
        // A writer with an old balance cannot write.
        Assert.Equal(new ChipMoveResult(ChipMoveStatus.Stale, 150), await ledger.MoveAsync(Move(id, 100, new ChipChange(5, "x", "late"))));

        Assert.Equal(150, (await accounts.GetAsync(id))!.Chips);
        Assert.Equal(150, await accounts.LedgerSumAsync(id));
        Assert.Equal([(100L, "welcome"), (-40L, "spin"), (90L, "win")], (await ledger.RowsAsync(id)).Select(r => (r.Change, r.Reason)));
        Assert.Empty(await accounts.FindDriftAsync());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Racing_writers_on_one_balance_move_it_once(string kind)
    {
        await using var scratch = await TestDatabases.CreateAsync(kind);
        SchemaMigrator.Upgrade(scratch.Database);
        var id = (await new AccountStore(scratch.Database).CreateAsync(Guest("d"), 1000)).Id;
        var ledger = new Ledger(scratch.Database);
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() => ledger.MoveAsync(Move(id, 1000, new ChipChange(-10, "spin", "race-" + i))))));
        Assert.Single(results, r => r.Status == ChipMoveStatus.Applied);
        Assert.All(results.Where(r => r.Status != ChipMoveStatus.Applied), r => Assert.Equal(ChipMoveStatus.Stale, r.Status));
        Assert.Equal(990, await new AccountStore(scratch.Database).LedgerSumAsync(id));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task The_ledger_refuses_updates_and_deletes(string kind)
    {
        await using var scratch = await TestDatabases.CreateAsync(kind);
        SchemaMigrator.Upgrade(scratch.Database);
        await new AccountStore(scratch.Database).CreateAsync(Guest("d"), 100);
        await using var c = await scratch.Database.OpenAsync();
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => c.ExecuteAsync("UPDATE ledger SET change = 1000000"));
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => c.ExecuteAsync("DELETE FROM ledger"));
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => c.ExecuteAsync("UPDATE accounts SET chips = -1"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Store_transactions_and_ad_nonces_are_credited_once_across_accounts_after_migrating_from_the_previous_schema(string kind)
    {
        await using var scratch = await TestDatabases.CreateAsync(kind);
        var previous = SchemaMigrator.Scripts[^2];
        SchemaMigrator.Upgrade(scratch.Database, upTo: previous);
        var accounts = new AccountStore(scratch.Database);
        var a = (await accounts.CreateAsync(Guest("a"), 100)).Id;
        var b = (await accounts.CreateAsync(Guest("b"), 100)).Id;
        Assert.Equal([SchemaMigrator.Scripts[^1]], SchemaMigrator.Upgrade(scratch.Database));

        var ledger = new Ledger(scratch.Database);
        ChipMove Buy(long id, long expected, string tx) => new()
        {
            AccountId = id,
            ExpectedBalance = expected,
            Changes = [new ChipChange(50, "purchase:p", "purchase:" + tx)],
            TimeMs = 10,
            Extra = PurchaseStore.Record(tx, id, "p", 50, 10),
        };
        Assert.Equal(ChipMoveStatus.Applied, (await ledger.MoveAsync(Buy(a, 100, "T1"))).Status);
        // The ledger's keys are per account: the transaction table is what keeps another account from it.
        Assert.Equal(new ChipMoveResult(ChipMoveStatus.Duplicate, 100), await ledger.MoveAsync(Buy(b, 100, "T1")));
        Assert.Equal(a, await new PurchaseStore(scratch.Database).CreditedToAsync("T1"));

        ChipMove Watch(long id, long expected, string nonce) => new()
        {
            AccountId = id,
            ExpectedBalance = expected,
            Changes = [new ChipChange(5, "ad:x", "ad:" + nonce)],
            TimeMs = 10,
            Extra = AdRewardStore.Record(nonce, id, 1, "x", 5, 10, perDay: 2),
        };
        Assert.Equal(ChipMoveStatus.Applied, (await ledger.MoveAsync(Watch(b, 100, "n1"))).Status);
        Assert.Equal(ChipMoveStatus.Duplicate, (await ledger.MoveAsync(Watch(a, 150, "n1"))).Status);
        Assert.Equal(ChipMoveStatus.Applied, (await ledger.MoveAsync(Watch(b, 105, "n2"))).Status);
        // Past the day's cap the whole move rolls back, even when the count was not looked at first.
        Assert.Equal(new ChipMoveResult(ChipMoveStatus.Stale, 110), await ledger.MoveAsync(Watch(b, 110, "n3")));
        var rewards = new AdRewardStore(scratch.Database);
        Assert.Equal((2L, false, true), (await rewards.CountAsync(b, 1), await rewards.SeenAsync("n3"), await rewards.SeenAsync("n1")));
        Assert.Empty(await accounts.FindDriftAsync());
    }

    private static ChipMove Move(long id, long expected, params ChipChange[] changes) =>
        new() { AccountId = id, ExpectedBalance = expected, Changes = changes, TimeMs = 10 };

    private static ChipMove WithReply(ChipMove m, StoredReply reply) =>
        new() { AccountId = m.AccountId, ExpectedBalance = m.ExpectedBalance, Changes = m.Changes, TimeMs = m.TimeMs, Reply = reply };
}
