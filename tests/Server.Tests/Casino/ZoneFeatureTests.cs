using Casino.Server.Protocol;
using Casino.Server.Storage;
using Rooms;
using ErrorCode = Casino.Server.Protocol.ErrorCode;

namespace Casino.Server.Tests.Casino;

/// <summary>Social logins, free spins kept across sessions, and machines that open at a level, over real sockets.</summary>
public sealed class ZoneFeatureTests
{
    [Fact]
    public async Task A_social_login_is_bound_to_the_networks_user_and_a_refused_token_opens_nothing()
    {
        await using var casino = await CasinoFixture.StartAsync();
        using var first = new CasinoClient(casino.Port);
        Assert.Equal(EventKind.Login, first.LoginSocial("token:77:Ava").Kind);
        Assert.True(first.Login!.Created);
        Assert.Equal((77L, "Ava", ""), (first.Login.Profile.SocialId, first.Login.Profile.Name, first.Login.Secret));

        using var bogus = new CasinoClient(casino.Port);
        var refused = bogus.LoginSocial("token:77");
        Assert.Equal((EventKind.LoginError, (int)ErrorCode.BadToken), (refused.Kind, refused.ErrorCode));

        using var friend = new CasinoClient(casino.Port);
        friend.LoginGuest("friend-device");
        var ids = new SocialIdList();
        ids.Ids.Add(77);
        var found = Assert.Single(friend.Send("getUserInfoByFacebookIds", ids).As(UserInfoList.Parser).Users);
        Assert.Equal((first.Login.AccountId, true), (found.AccountId, found.Online));

        using var again = new CasinoClient(casino.Port);
        Assert.Equal(EventKind.Login, again.LoginSocial("token:77:Ava").Kind);
        Assert.Equal((first.Login.AccountId, false), (again.Login!.AccountId, again.Login.Created));
    }

    [Fact]
    public async Task Free_spins_play_at_their_bet_and_multiplier_cost_nothing_and_survive_a_new_session()
    {
        var machine = new ScriptedSlotGame("lucky", (0, 3), (2, 0), (0, 0), (0, 0), (1, 0));
        await using var casino = await CasinoFixture.StartAsync(machine);
        string secret;
        using (var c = new CasinoClient(casino.Port))
        {
            c.LoginGuest("free-spins");
            secret = c.Login!.Secret;
            c.Send("joinSlots", new JoinSlotsRequest { MachineId = "lucky" });
            var trigger = c.Send("spin", new SpinRequest { Bet = 100, IdempotencyKey = "f1" }).As(SpinReply.Parser);
            Assert.Equal((3, 3, 3, 100L), (trigger.FreeSpinsAwarded, trigger.State.FreeSpinsLeft, trigger.State.FreeSpinMultiplier, trigger.State.FreeSpinBet));
            var free = c.Send("spin", new SpinRequest { Bet = 1000, IdempotencyKey = "f2" }).As(SpinReply.Parser);
            Assert.Equal((true, 0L, 600L, 2), (free.FreeSpin, free.Bet, free.TotalWin, free.State.FreeSpinsLeft));
        }

        using var next = new CasinoClient(casino.Port);
        next.LoginGuest("free-spins", secret);
        var join = next.Send("joinSlots", new JoinSlotsRequest { MachineId = "lucky" }).As(JoinSlotsReply.Parser);
        Assert.Equal((2, 3, 600L), (join.State.FreeSpinsLeft, join.State.FreeSpinMultiplier, join.State.FreeSpinTotalWin));
        Assert.True(next.Send("spin", new SpinRequest { Bet = 20, IdempotencyKey = "f3" }).As(SpinReply.Parser).FreeSpin);
        var last = next.Send("spin", new SpinRequest { Bet = 20, IdempotencyKey = "f4" }).As(SpinReply.Parser);
        Assert.Equal((true, 0), (last.FreeSpin, last.State.FreeSpinsLeft));
        var paid = next.Send("spin", new SpinRequest { Bet = 20, IdempotencyKey = "f5" }).As(SpinReply.Parser);
        Assert.Equal((false, 20L, 20L, 10_500L), (paid.FreeSpin, paid.Bet, paid.TotalWin, paid.Balance));
        Assert.Equal(10_500, await new AccountStore(casino.Server.Database).LedgerSumAsync(next.Login!.AccountId));
    }

    [Fact]
    public async Task A_machine_above_the_players_level_is_shown_locked_and_refused()
    {
        await using var casino = await CasinoFixture.StartAsync(null, null, null, new ScriptedSlotGame("vip") { MinLevel = 3 });
        using var c = new CasinoClient(casino.Port);
        c.LoginGuest("levels");
        Assert.Equal([("lucky", true), ("vip", false)], c.Login!.Machines.Select(m => (m.Id, m.Unlocked)));
        Assert.Equal((int)ErrorCode.LevelLocked, c.Send("joinSlots", new JoinSlotsRequest { MachineId = "vip" }).Code);
        Assert.Equal((int)ErrorCode.LevelLocked, c.Send("joinSlotsRoom", new JoinSlotsRequest { MachineId = "vip" }).Code);
        Assert.Equal([("lucky", true), ("vip", false)], c.Send("getMachines").As(MachineList.Parser).Machines.Select(m => (m.Id, m.Unlocked)));
    }
}
