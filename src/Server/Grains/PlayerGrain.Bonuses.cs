using Casino.Server.Protocol;
using Casino.Server.Rules.Bonuses;
using Casino.Server.Storage;

namespace Casino.Server.Grains;

/// <summary>The daily wheel, the hourly bonus and friends' gifts: each claim keyed by its period, so it pays once.</summary>
public sealed partial class PlayerGrain
{
    public async Task<CommandAnswer> GetBonusState() =>
        _account is null ? Missing() : Answers.Ok(await BonusStateAsync(), Balance, Level);

    public async Task<CommandAnswer> DailySpin()
    {
        if (_account is null)
        {
            return Missing();
        }

        var now = services.Clock.UtcNow;
        var claim = await services.Bonuses.GetAsync(AccountId, BonusStore.DailyWheel);
        var last = claim is null ? (DateTimeOffset?)null : DateTimeOffset.FromUnixTimeMilliseconds(claim.LastMs);
        var left = BonusTiming.TimeLeft(last, now, DailyWheel.Period);
        if (left > TimeSpan.Zero)
        {
            return Answers.Refuse(ErrorCode.TooEarly, $"The daily wheel turns again in {Describe(left)}.", Balance, Level, left);
        }

        var wheel = services.Wheel;
        var streak = DailyWheel.NextStreak(last, (int)(claim?.Streak ?? 0), now);
        var spin = wheel.Spin(services.Random.Next(wheel.TotalWeight), streak);
        var nowMs = now.ToUnixTimeMilliseconds();
        var move = new ChipMove
        {
            AccountId = AccountId,
            ExpectedBalance = Balance,
            Changes = [new ChipChange(spin.Chips, "wheel", "wheel:" + nowMs.ToString(System.Globalization.CultureInfo.InvariantCulture))],
            TimeMs = nowMs,
            Extra = BonusStore.Claim(AccountId, BonusStore.DailyWheel, claim, new BonusClaim(nowMs, streak)),
        };
        var result = await services.Ledger.MoveAsync(move);
        if (result.Status != ChipMoveStatus.Applied)
        {
            await ReloadAsync();
            return Answers.Refuse(ErrorCode.ServerError, "The wheel could not be spun just now; nothing was credited. Try again.", Balance, Level);
        }

        _account = WithBalance(result.Balance);
        return Answers.Ok(new DailySpinReply
        {
            Segment = spin.Segment,
            SegmentChips = spin.SegmentChips,
            Streak = spin.Streak,
            Multiplier = spin.Multiplier,
            Chips = spin.Chips,
            Balance = result.Balance,
            NextSpinMs = (long)DailyWheel.Period.TotalMilliseconds,
        }, Balance, Level);
    }

    public async Task<CommandAnswer> HourlyBonus()
    {
        if (_account is null)
        {
            return Missing();
        }

        var now = services.Clock.UtcNow;
        var claim = await services.Bonuses.GetAsync(AccountId, BonusStore.Hourly);
        var left = BonusTiming.TimeLeft(claim is null ? null : DateTimeOffset.FromUnixTimeMilliseconds(claim.LastMs), now, Rules.Bonuses.HourlyBonus.Period);
        if (left > TimeSpan.Zero)
        {
            return Answers.Refuse(ErrorCode.TooEarly, $"The hourly bonus is ready in {Describe(left)}.", Balance, Level, left);
        }

        var nowMs = now.ToUnixTimeMilliseconds();
        var result = await services.Ledger.MoveAsync(new ChipMove
        {
            AccountId = AccountId,
            ExpectedBalance = Balance,
            Changes = [new ChipChange(Rules.Bonuses.HourlyBonus.Chips, "hourly", "hourly:" + nowMs.ToString(System.Globalization.CultureInfo.InvariantCulture))],
            TimeMs = nowMs,
            Extra = BonusStore.Claim(AccountId, BonusStore.Hourly, claim, new BonusClaim(nowMs, 1)),
        });
        if (result.Status != ChipMoveStatus.Applied)
        {
            await ReloadAsync();
            return Answers.Refuse(ErrorCode.ServerError, "The hourly bonus could not be collected just now; nothing was credited. Try again.", Balance, Level);
        }

        _account = WithBalance(result.Balance);
        return Answers.Ok(new HourlyBonusReply
        {
            Chips = Rules.Bonuses.HourlyBonus.Chips,
            Balance = result.Balance,
            NextClaimMs = (long)Rules.Bonuses.HourlyBonus.Period.TotalMilliseconds,
        }, Balance, Level);
    }

    public async Task<CommandAnswer> ReceiveGift(long fromAccount, string fromName)
    {
        if (_account is null)
        {
            return Missing();
        }

        var now = services.Clock.UtcNow;
        var day = FriendGift.Day(now);
        var untilTomorrow = FriendGift.UntilNextDay(now);
        if (await services.Gifts.ReceivedCountAsync(AccountId, day) >= FriendGift.MaxReceivedPerDay)
        {
            return Answers.Refuse(ErrorCode.GiftAlreadySent, "Your friend has received all the gifts they can today.", Balance, Level, untilTomorrow);
        }

        var nowMs = now.ToUnixTimeMilliseconds();
        var dayText = day.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var fromText = fromAccount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var result = await services.Ledger.MoveAsync(new ChipMove
        {
            AccountId = AccountId,
            ExpectedBalance = Balance,
            Changes = [new ChipChange(FriendGift.Chips, "gift:" + fromText, "gift:" + fromText + ":" + dayText)],
            TimeMs = nowMs,
            Extra = GiftStore.Record(fromAccount, AccountId, day, FriendGift.Chips, nowMs),
        });
        switch (result.Status)
        {
            case ChipMoveStatus.Applied:
                break;
            case ChipMoveStatus.Duplicate:
                return Answers.Refuse(ErrorCode.GiftAlreadySent, "You sent this friend a gift today already.", Balance, Level, untilTomorrow);
            default:
                await ReloadAsync();
                return Answers.Refuse(ErrorCode.ServerError, "The gift could not be sent just now; try again.", Balance, Level);
        }

        _account = WithBalance(result.Balance);
        Push("giftReceived", new GiftReceived { FromAccountId = fromAccount, FromName = fromName, Chips = FriendGift.Chips, Balance = Balance });
        return Answers.Ok(new SendGiftReply { AccountId = AccountId, Chips = FriendGift.Chips, NextGiftMs = (long)untilTomorrow.TotalMilliseconds }, Balance, Level);
    }

    private async Task<BonusState> BonusStateAsync()
    {
        var now = services.Clock.UtcNow;
        var wheel = await services.Bonuses.GetAsync(AccountId, BonusStore.DailyWheel);
        var hourly = await services.Bonuses.GetAsync(AccountId, BonusStore.Hourly);
        var wheelLast = wheel is null ? (DateTimeOffset?)null : DateTimeOffset.FromUnixTimeMilliseconds(wheel.LastMs);
        var wheelLeft = BonusTiming.TimeLeft(wheelLast, now, DailyWheel.Period);
        // The streak the next spin will make, counted at the moment it becomes possible.
        var nextStreak = DailyWheel.NextStreak(wheelLast, (int)(wheel?.Streak ?? 0), now + wheelLeft);
        var state = new BonusState
        {
            WheelReadyInMs = (long)Math.Ceiling(wheelLeft.TotalMilliseconds),
            HourlyReadyInMs = (long)Math.Ceiling(BonusTiming.TimeLeft(hourly is null ? null : DateTimeOffset.FromUnixTimeMilliseconds(hourly.LastMs), now, Rules.Bonuses.HourlyBonus.Period).TotalMilliseconds),
            WheelStreak = nextStreak,
            WheelMultiplier = nextStreak,
            HourlyChips = Rules.Bonuses.HourlyBonus.Chips,
        };
        state.Wheel.AddRange(services.Wheel.Segments.Select((s, i) => new Protocol.WheelSegment { Index = i, Chips = s.Chips }));
        return state;
    }

    private static string Describe(TimeSpan left) =>
        left.TotalHours >= 1 ? $"{(int)left.TotalHours} h {left.Minutes} min" : left.TotalMinutes >= 1 ? $"{(int)left.TotalMinutes} min {left.Seconds} s" : $"{Math.Max(1, (int)Math.Ceiling(left.TotalSeconds))} s";
}
