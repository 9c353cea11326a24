using Casino.Server.Protocol;
using Casino.Server.Storage;
using Rooms;
using ErrorCode = Casino.Server.Protocol.ErrorCode;

namespace Casino.Server.Tests.Casino;

/// <summary>The zone "casino" of a server in this process, over real loopback sockets.</summary>
public sealed class ZoneTests
{
    [Fact]
    public async Task A_guest_gets_a_secret_once_and_only_that_secret_opens_the_account_again()
    {
        await using var casino = await CasinoFixture.StartAsync();
        using var first = new CasinoClient(casino.Port);
        Assert.Equal(EventKind.Login, first.LoginGuest("device-1").Kind);
        var made = first.Login!;
        Assert.True(made.Created);
        Assert.Equal(64, made.Secret.Length);
        Assert.Equal(10_000, made.Profile.Chips);
        Assert.Equal("u" + made.AccountId, made.UserName);
        var stored = await new AccountStore(casino.Server.Database).GetAsync(made.AccountId);
        Assert.NotEqual(made.Secret, stored!.SecretHash);

        using var again = new CasinoClient(casino.Port);
        Assert.Equal(EventKind.Login, again.LoginGuest("device-1", made.Secret).Kind);
        Assert.Equal(made.AccountId, again.Login!.AccountId);
        Assert.False(again.Login.Created);
        Assert.Equal("", again.Login.Secret);

        using var wrong = new CasinoClient(casino.Port);
        var refused = wrong.LoginGuest("device-1", (made.Secret[0] == '0' ? "1" : "0") + made.Secret[1..]);
        Assert.Equal(EventKind.LoginError, refused.Kind);
        Assert.Equal((int)ErrorCode.WrongSecret, refused.ErrorCode);

        // Same device id, no secret: a new account, never the first one.
        using var other = new CasinoClient(casino.Port);
        Assert.Equal(EventKind.Login, other.LoginGuest("device-1").Kind);
        Assert.NotEqual(made.AccountId, other.Login!.AccountId);
    }

    [Fact]
    public async Task A_second_login_of_the_account_ends_the_older_session()
    {
        await using var casino = await CasinoFixture.StartAsync();
        using var a = new CasinoClient(casino.Port);
        a.LoginGuest("device-2");
        using var b = new CasinoClient(casino.Port);
        Assert.Equal(EventKind.Login, b.LoginGuest("device-2", a.Login!.Secret).Kind);
        a.Test.WaitFor(EventKind.ConnectionLost);
        Assert.Equal(0, b.Send("hb").Code);
    }

    [Fact]
    public async Task A_spin_moves_the_balance_by_the_ledger_and_a_redelivered_spin_moves_it_once()
    {
        var machine = new ScriptedSlotGame("lucky", (5, 0), (0, 0));
        await using var casino = await CasinoFixture.StartAsync(machine);
        using var c = new CasinoClient(casino.Port);
        c.LoginGuest("device-3");
        var join = c.Send("joinSlots", new JoinSlotsRequest { MachineId = "lucky" }).As(JoinSlotsReply.Parser);
        Assert.Equal([20L, 100, 1000], join.Machine.BetLevels);
        var room = c.Send("joinSlotsRoom", new JoinSlotsRequest()).As(JoinSlotsRoomReply.Parser);
        var joined = c.Test.Last(EventKind.RoomJoin).Room!;
        Assert.Equal(room.RoomName, joined.Name);

        var spin = c.Send("spin", new SpinRequest { Bet = 100, IdempotencyKey = "s-1" }, joined).As(SpinReply.Parser);
        Assert.Equal((100L, 500L, 10_400L, false), (spin.Bet, spin.TotalWin, spin.Balance, spin.Replayed));
        var again = c.Send("spin", new SpinRequest { Bet = 100, IdempotencyKey = "s-1" }, joined).As(SpinReply.Parser);
        Assert.True(again.Replayed);
        Assert.Equal(spin.Balance, again.Balance);
        Assert.Equal(1, machine.Spins);

        var conflict = c.Send("spin", new SpinRequest { Bet = 20, IdempotencyKey = "s-1" }, joined);
        Assert.Equal((int)ErrorCode.KeyConflict, conflict.Code);
        var second = c.Send("spin", new SpinRequest { Bet = 100, IdempotencyKey = "s-2" }, joined).As(SpinReply.Parser);
        Assert.Equal(10_300, second.Balance);

        var accounts = new AccountStore(casino.Server.Database);
        Assert.Equal(10_300, await accounts.LedgerSumAsync(c.Login!.AccountId));
        Assert.Equal(10_300, (await accounts.GetAsync(c.Login.AccountId))!.Chips);
        Assert.Equal(200, second.Progress.Xp);
    }

    [Fact]
    public async Task Spins_are_refused_with_their_reason()
    {
        await using var casino = await CasinoFixture.StartAsync(new ScriptedSlotGame("lucky", (0, 0)));
        using var c = new CasinoClient(casino.Port);
        c.LoginGuest("device-4");
        Assert.Equal((int)ErrorCode.NotInMachine, c.Send("spin", new SpinRequest { Bet = 20, IdempotencyKey = "k" }).Code);
        Assert.Equal((int)ErrorCode.UnknownMachine, c.Send("joinSlots", new JoinSlotsRequest { MachineId = "nope" }).Code);
        c.Send("joinSlots", new JoinSlotsRequest { MachineId = "lucky" });
        var cases = new (SpinRequest Request, ErrorCode Code)[]
        {
            (new() { Bet = 21, IdempotencyKey = "a" }, ErrorCode.BadBet),
            (new() { Bet = 20, IdempotencyKey = "" }, ErrorCode.BadRequest),
            (new() { Bet = 20, IdempotencyKey = "bad key!" }, ErrorCode.BadRequest),
            (new() { Bet = 20, IdempotencyKey = new string('k', 65) }, ErrorCode.BadRequest),
        };
        foreach (var (request, code) in cases)
        {
            Assert.Equal((int)code, c.Send("spin", request).Code);
        }

        // A machine that never pays: ten bets of 1,000 spend the 10,000 chips; the levels 2 to 4 they
        // reach pay 200 + 300 + 400, too few for the eleventh.
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(0, c.Send("spin", new SpinRequest { Bet = 1000, IdempotencyKey = "big-" + i }).Code);
        }

        Assert.Equal((int)ErrorCode.InsufficientChips, c.Send("spin", new SpinRequest { Bet = 1000, IdempotencyKey = "big-10" }).Code);
        var profile = c.Send("getProfile").As(PlayerProfile.Parser);
        Assert.Equal((900L, 4, 10_000L), (profile.Chips, profile.Level, profile.Xp));
        Assert.Equal((int)ErrorCode.UnknownCommand, c.Send("cheat").Code);
        Assert.Equal((int)ErrorCode.BadRequest, c.Send("joinSlots", raw: [0xFF, 0xFF, 0xFF]).Code);
        Assert.Equal((int)ErrorCode.TooLarge, c.Send("joinSlots", raw: new byte[9000]).Code);
        Assert.Empty(await new AccountStore(casino.Server.Database).FindDriftAsync());
    }

    [Fact]
    public async Task The_hourly_bonus_and_the_wheel_are_refused_early_with_the_time_left()
    {
        await using var casino = await CasinoFixture.StartAsync();
        using var c = new CasinoClient(casino.Port);
        c.LoginGuest("device-5");
        var hourly = c.Send("hourlyBonus").As(HourlyBonusReply.Parser);
        Assert.Equal(11_000, hourly.Balance);
        casino.Clock.Advance(TimeSpan.FromMinutes(59));
        var early = c.Send("hourlyBonus");
        Assert.Equal((int)ErrorCode.TooEarly, early.Code);
        Assert.Equal(60_000, early.Refusal.RetryAfterMs);
        casino.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(0, c.Send("hourlyBonus").Code);

        var wheel = c.Send("dailySpin").As(DailySpinReply.Parser);
        Assert.Equal(1, wheel.Streak);
        casino.Clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1));
        var tooEarly = c.Send("dailySpin");
        Assert.Equal((int)ErrorCode.TooEarly, tooEarly.Code);
        Assert.Equal(1000, tooEarly.Refusal.RetryAfterMs);
        casino.Clock.Advance(TimeSpan.FromSeconds(1));
        var next = c.Send("dailySpin").As(DailySpinReply.Parser);
        Assert.Equal((2, 2), (next.Streak, next.Multiplier));
        Assert.Equal(next.SegmentChips * 2, next.Chips);
        var state = c.Send("getBonusState").As(BonusState.Parser);
        Assert.Equal((long)TimeSpan.FromHours(24).TotalMilliseconds, state.WheelReadyInMs);
        Assert.Equal(3, state.WheelStreak);
        Assert.Empty(await new AccountStore(casino.Server.Database).FindDriftAsync());
    }

    [Fact]
    public async Task Friends_are_found_by_social_id_and_get_one_gift_a_day()
    {
        await using var casino = await CasinoFixture.StartAsync();
        var accounts = new AccountStore(casino.Server.Database);
        var friend = await accounts.CreateAsync(new AccountRecord { Kind = AccountRecord.SocialKind, SocialId = 10000000000000001, Name = "Ava", CreatedMs = 1 }, 100);
        await accounts.CreateAsync(new AccountRecord { Kind = AccountRecord.SocialKind, SocialId = 42, Name = "Bo", CreatedMs = 1 }, 100);
        using var c = new CasinoClient(casino.Port);
        c.LoginGuest("device-6");
        var ids = new SocialIdList();
        ids.Ids.AddRange([7, 10000000000000001, 42]);
        var found = c.Send("getUserInfoByFacebookIds", ids).As(UserInfoList.Parser);
        Assert.Equal([(10000000000000001L, "Ava"), (42L, "Bo")], found.Users.Select(u => (u.SocialId, u.Name)));
        Assert.False(found.Users[0].GiftSentToday);

        var gift = c.Send("sendGift", new SendGiftRequest { AccountId = friend.Id }).As(SendGiftReply.Parser);
        Assert.Equal(500, gift.Chips);
        Assert.Equal((int)ErrorCode.GiftAlreadySent, c.Send("sendGift", new SendGiftRequest { AccountId = friend.Id }).Code);
        Assert.True(c.Send("getUserInfoByFacebookIds", ids).As(UserInfoList.Parser).Users[0].GiftSentToday);
        Assert.Equal(600, (await accounts.GetAsync(friend.Id))!.Chips);
        Assert.Equal((int)ErrorCode.BadRequest, c.Send("sendGift", new SendGiftRequest { AccountId = c.Login!.AccountId }).Code);
        Assert.Equal((int)ErrorCode.UnknownPlayer, c.Send("sendGift", new SendGiftRequest { AccountId = 999_999 }).Code);

        casino.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(0, c.Send("sendGift", new SendGiftRequest { AccountId = friend.Id }).Code);
        Assert.Equal(1100, await accounts.LedgerSumAsync(friend.Id));
        Assert.Empty(await accounts.FindDriftAsync());
    }

    [Fact]
    public async Task Commands_past_the_rate_limit_are_refused_until_the_clock_refills_them()
    {
        await using var casino = await CasinoFixture.StartAsync(limits: new Zone.ZoneLimits { CommandsPerSecond = 2, CommandBurst = 3 });
        using var c = new CasinoClient(casino.Port);
        c.LoginGuest("device-7");
        Assert.Equal([0, 0, 0, (int)ErrorCode.RateLimited], Enumerable.Range(0, 4).Select(_ => c.Send("hb").Code));
        Assert.Equal(500, c.Answers("hb").Count() == 4 ? ErrorReply.Parser.ParseFrom(c.Answers("hb").Last().Params!.GetByteArray("m")!.ToArray()).RetryAfterMs : -1);
        casino.Clock.Advance(TimeSpan.FromMilliseconds(500));
        Assert.Equal(0, c.Send("hb").Code);
    }
}
