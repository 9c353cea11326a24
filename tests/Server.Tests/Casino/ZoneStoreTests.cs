using Casino.Server.Grains;
using Casino.Server.Protocol;
using Casino.Server.Storage;
using Casino.Server.Store;
using Google.Protobuf;
using Rooms;
using Server.Tests.Trust;
using ErrorCode = Casino.Server.Protocol.ErrorCode;

namespace Casino.Server.Tests.Casino;

/// <summary>Store purchases and rewarded videos over real sockets: credited once, for the right account, at the server's amounts.</summary>
public sealed class ZoneStoreTests
{
    private const long Welcome = 10_000;

    public static TheoryData<string> Kinds => TestDatabases.Kinds;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_purchase_is_credited_at_the_servers_amount_once_even_when_delivered_again(bool unified)
    {
        using var receipts = new StoreReceipts();
        await using var casino = await CasinoFixture.WithStoreAsync(receipts.Keys());
        using var c = new CasinoClient(casino.Port);
        c.LoginGuest("buyer");
        Assert.Equal(AccountTokens.For(c.Login!.AccountId), c.Login.AccountToken);
        // The signed data may say anything about chips: the catalogue's amount is what counts.
        var signed = StoreReceipts.Purchase(receipts.Store, "SBX.0001", StoreReceipts.Small, c.Login.AccountToken, ("chips", 999_999_999));
        var request = unified ? StoreReceipts.Unified("SBX.0001", signed) : StoreReceipts.Apart(signed);

        var first = c.Send("purchase", request).As(PurchaseReply.Parser);
        Assert.Equal(("SBX.0001", "chips_199", 200_000L, Welcome + 200_000, false), (first.TransactionId, first.Gku, first.Chips, first.Balance, first.Replayed));
        var again = c.Send("purchase", request).As(PurchaseReply.Parser);
        Assert.Equal((200_000L, Welcome + 200_000, true), (again.Chips, again.Balance, again.Replayed));
        Assert.Equal(Welcome + 200_000, c.Send("getProfile").As(PlayerProfile.Parser).Chips);

        var rows = await new Ledger(casino.Server.Database).RowsAsync(c.Login.AccountId);
        Assert.Single(rows, r => r.Key == "purchase:SBX.0001");
        Assert.Equal(Welcome + 200_000, await new AccountStore(casino.Server.Database).LedgerSumAsync(c.Login.AccountId));
    }

    public static TheoryData<string, ErrorCode> Refusals => new()
    {
        { "tampered", ErrorCode.BadReceipt },
        { "signed by another store", ErrorCode.BadReceipt },
        { "another environment", ErrorCode.BadReceipt },
        { "another account's receipt", ErrorCode.ReceiptOtherAccount },
        { "unknown product", ErrorCode.UnknownProduct },
        { "transaction replayed on another request", ErrorCode.ReceiptUsed },
        { "transaction credited to another account", ErrorCode.ReceiptUsed },
        { "not the store's form", ErrorCode.BadReceipt },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_purchase_is_refused_with_its_reason_and_credits_nothing(string fault, ErrorCode expected)
    {
        using var receipts = new StoreReceipts();
        using var stranger = new TestSigner();
        await using var casino = await CasinoFixture.WithStoreAsync(receipts.Keys());
        using var other = new CasinoClient(casino.Port);
        other.LoginGuest("other");
        using var c = new CasinoClient(casino.Port);
        c.LoginGuest("buyer");
        var token = c.Login!.AccountToken;
        // A transaction this account was credited for already, and one another account was.
        c.Send("purchase", StoreReceipts.Apart(StoreReceipts.Purchase(receipts.Store, "SBX.mine", StoreReceipts.Small, token))).As(PurchaseReply.Parser);
        other.Send("purchase", StoreReceipts.Apart(StoreReceipts.Purchase(receipts.Store, "SBX.theirs", StoreReceipts.Small, other.Login!.AccountToken))).As(PurchaseReply.Parser);
        var before = c.Send("getProfile").As(PlayerProfile.Parser).Chips;

        var request = fault switch
        {
            "tampered" => Tampered(StoreReceipts.Purchase(receipts.Store, "SBX.2", StoreReceipts.Small, token)),
            "signed by another store" => StoreReceipts.Apart(StoreReceipts.Purchase(stranger, "SBX.2", StoreReceipts.Small, token)),
            "another environment" => StoreReceipts.Apart(StoreReceipts.Purchase(receipts.Store, "SBX.2", StoreReceipts.Small, token, ("environment", "Production"))),
            "another account's receipt" => StoreReceipts.Apart(StoreReceipts.Purchase(receipts.Store, "SBX.2", StoreReceipts.Small, other.Login.AccountToken)),
            "unknown product" => StoreReceipts.Apart(StoreReceipts.Purchase(receipts.Store, "SBX.2", "com.test.casino.free.chips", token)),
            "transaction replayed on another request" => StoreReceipts.Apart(StoreReceipts.Purchase(receipts.Store, "SBX.mine", StoreReceipts.Large, token)),
            "transaction credited to another account" => StoreReceipts.Apart(StoreReceipts.Purchase(receipts.Store, "SBX.theirs", StoreReceipts.Large, token)),
            _ => new PurchaseRequest { Receipt = "{\"Store\":\"GooglePlay\",\"Payload\":\"not json\"}" },
        };
        var answer = c.Send("purchase", request);
        Assert.Equal(expected, (ErrorCode)answer.Code);
        Assert.Equal(expected, answer.Refusal.Code);
        Assert.Equal(before, c.Send("getProfile").As(PlayerProfile.Parser).Chips);
        Assert.Equal(before, await new AccountStore(casino.Server.Database).LedgerSumAsync(c.Login.AccountId));
    }

    [Fact]
    public async Task A_server_without_keys_refuses_purchases_and_rewards_until_it_is_given_them()
    {
        using var receipts = new StoreReceipts();
        await using var casino = await CasinoFixture.StartAsync();
        using var c = new CasinoClient(casino.Port);
        c.LoginGuest("buyer");
        var purchase = c.Send("purchase", StoreReceipts.Apart(StoreReceipts.Purchase(receipts.Store, "SBX.1", StoreReceipts.Small, c.Login!.AccountToken)));
        var reward = c.Send("claimAdReward", receipts.Reward("n1", c.Login.AccountId, casino.Clock.UtcNow));
        Assert.Equal(((int)ErrorCode.StoreUnavailable, (int)ErrorCode.StoreUnavailable), (purchase.Code, reward.Code));

        // Keys that arrive after the start (the player's sandbox), with the catalogue shipped beside the server.
        casino.Server.TrustKeys(receipts.Store.PublicKey, receipts.Ads.PublicKey, null);
        var shipped = StoreReceipts.Purchase(receipts.Store, "SBX.1", "com.tamsel.games.casino.199.200000chips", c.Login.AccountToken);
        Assert.Equal(Welcome + 200_000, c.Send("purchase", StoreReceipts.Apart(shipped)).As(PurchaseReply.Parser).Balance);
        Assert.Equal(Welcome + 200_000 + StoreTrust.DefaultRewardChips, c.Send("claimAdReward", receipts.Reward("n1", c.Login.AccountId, casino.Clock.UtcNow)).As(AdRewardReply.Parser).Balance);
    }

    [Fact]
    public async Task A_reward_is_credited_once_per_nonce_and_up_to_the_daily_cap()
    {
        using var receipts = new StoreReceipts();
        await using var casino = await CasinoFixture.WithStoreAsync(receipts.Keys(rewardsPerDay: 2));
        using var other = new CasinoClient(casino.Port);
        other.LoginGuest("other");
        using var c = new CasinoClient(casino.Port);
        c.LoginGuest("viewer");
        var id = c.Login!.AccountId;

        // The server's amount, not the receipt's.
        var first = c.Send("claimAdReward", receipts.Reward("n1", id, casino.Clock.UtcNow)).As(AdRewardReply.Parser);
        Assert.Equal((500L, Welcome + 500, 1, 2), (first.Chips, first.Balance, first.RewardsToday, first.RewardsPerDay));
        Assert.Equal(ErrorCode.ReceiptUsed, c.Send("claimAdReward", receipts.Reward("n1", id, casino.Clock.UtcNow)).Refusal.Code);
        Assert.Equal(ErrorCode.ReceiptOtherAccount, c.Send("claimAdReward", receipts.Reward("n-other", other.Login!.AccountId, casino.Clock.UtcNow)).Refusal.Code);
        Assert.Equal(ErrorCode.BadReceipt, c.Send("claimAdReward", receipts.Reward("n-old", id, casino.Clock.UtcNow - TimeSpan.FromDays(2))).Refusal.Code);
        Assert.Equal(2, c.Send("claimAdReward", receipts.Reward("n2", id, casino.Clock.UtcNow)).As(AdRewardReply.Parser).RewardsToday);

        var capped = c.Send("claimAdReward", receipts.Reward("n3", id, casino.Clock.UtcNow)).Refusal;
        Assert.Equal(ErrorCode.RewardCapReached, capped.Code);
        Assert.Equal((long)TimeSpan.FromHours(16).TotalMilliseconds, capped.RetryAfterMs);
        // The nonce another account used is not this one's to spend, and a refused one stays unspent.
        Assert.Equal(ErrorCode.ReceiptUsed, other.Send("claimAdReward", receipts.Reward("n1", other.Login.AccountId, casino.Clock.UtcNow)).Refusal.Code);

        casino.Clock.Advance(TimeSpan.FromHours(16));
        var tomorrow = c.Send("claimAdReward", receipts.Reward("n3", id, casino.Clock.UtcNow)).As(AdRewardReply.Parser);
        Assert.Equal((1, Welcome + 1_500), (tomorrow.RewardsToday, tomorrow.Balance));
        Assert.Equal(Welcome + 1_500, await new AccountStore(casino.Server.Database).LedgerSumAsync(id));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Purchases_and_spins_racing_on_one_account_keep_the_ledger_equal_to_the_balance(string kind)
    {
        using var receipts = new StoreReceipts();
        await using var scratch = await TestDatabases.CreateAsync(kind);
        await using var casino = await CasinoFixture.WithStoreAsync(receipts.Keys(), new ScriptedSlotGame("lucky", (0, 0), (5, 0), (2, 0)), kind == "postgres" ? scratch.Database.ConnectionString : null);
        using var c = new CasinoClient(casino.Port);
        c.LoginGuest("racer");
        var id = c.Login!.AccountId;
        c.Send("joinSlots", new JoinSlotsRequest { MachineId = "lucky" });

        // On the connection: sent without waiting, every purchase resent once.
        const int Rounds = 12;
        for (var i = 0; i < Rounds; i++)
        {
            SendNow(c, "spin", new SpinRequest { Bet = 100, IdempotencyKey = "race-" + i });
            var purchase = StoreReceipts.Apart(StoreReceipts.Purchase(receipts.Store, "SBX.race" + i, StoreReceipts.Small, c.Login.AccountToken));
            SendNow(c, "purchase", purchase);
            SendNow(c, "purchase", purchase);
        }

        c.Test.Until(() => c.Answers("spin").Count() == Rounds && c.Answers("purchase").Count() == 2 * Rounds, "every answer");
        Assert.All(c.Answers("purchase").Concat(c.Answers("spin")), a => Assert.Equal(0, a.Params!.GetInt("c")));

        // At the grain, from callers that do not wait for each other.
        var grain = casino.Server.Grains.GetGrain<IPlayerGrain>(id);
        var racing = new List<Task<CommandAnswer>>();
        for (var i = 0; i < Rounds; i++)
        {
            racing.Add(grain.Spin("lucky", 20, "grain-" + i, "h"));
            racing.Add(grain.Purchase("SBX.grain" + i, StoreReceipts.Small, "chips_199", 200_000, "d" + i));
            racing.Add(grain.Purchase("SBX.grain" + i, StoreReceipts.Small, "chips_199", 200_000, "d" + i));
        }

        Assert.All(await Task.WhenAll(racing), a => Assert.True(a.Ok, a.Message));
        var accounts = new AccountStore(casino.Server.Database);
        var balance = c.Send("getProfile").As(PlayerProfile.Parser).Chips;
        Assert.Equal(balance, await accounts.LedgerSumAsync(id));
        Assert.Equal(2 * Rounds, (await new Ledger(casino.Server.Database).RowsAsync(id)).Count(r => r.Key.StartsWith("purchase:", StringComparison.Ordinal)));
        Assert.Empty(await accounts.FindDriftAsync());
    }

    private static PurchaseRequest Tampered((string Data, string Signature) signed) =>
        StoreReceipts.Apart((signed.Data.Replace(StoreReceipts.Small, StoreReceipts.Large, StringComparison.Ordinal), signed.Signature));

    private static void SendNow(CasinoClient c, string command, IMessage payload)
    {
        var data = new DataObject();
        data.PutByteArray("m", payload.ToByteArray());
        c.Test.Client.Send(new ExtensionRequest(command, data, null));
    }
}
