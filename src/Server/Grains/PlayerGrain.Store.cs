using Casino.Server.Protocol;
using Casino.Server.Storage;
using Google.Protobuf;

namespace Casino.Server.Grains;

/// <summary>
/// Store purchases and rewarded videos, verified at the zone: here each is credited once, the
/// transaction id or the nonce being the idempotency key, in the same transaction as its record.
/// </summary>
public sealed partial class PlayerGrain
{
    private const string PurchaseCommand = "purchase";

    public async Task<CommandAnswer> Purchase(string transactionId, string productId, string gku, long chips, string requestHash)
    {
        if (_account is null)
        {
            return Missing();
        }

        var key = "purchase:" + transactionId;
        for (var attempt = 0; ; attempt++)
        {
            if (await PurchaseReplayAsync(key, requestHash) is { } replay)
            {
                return replay;
            }

            if (await services.Purchases.CreditedToAsync(transactionId) is not null)
            {
                return UsedPurchase();
            }

            var balance = Balance + chips;
            var reply = new PurchaseReply { TransactionId = transactionId, ProductId = productId, Gku = gku, Chips = chips, Balance = balance };
            var bytes = reply.ToByteArray();
            var nowMs = services.Clock.UtcNow.ToUnixTimeMilliseconds();
            var result = await services.Ledger.MoveAsync(new ChipMove
            {
                AccountId = AccountId,
                ExpectedBalance = Balance,
                Changes = [new ChipChange(chips, "purchase:" + productId, key)],
                TimeMs = nowMs,
                Reply = new StoredReply(key, PurchaseCommand, requestHash, bytes),
                Extra = PurchaseStore.Record(transactionId, AccountId, productId, chips, nowMs),
            });
            switch (result.Status)
            {
                case ChipMoveStatus.Applied:
                    _account = WithBalance(result.Balance);
                    return Answers.Ok(bytes, Balance, Level);
                case ChipMoveStatus.Duplicate:
                    return await PurchaseReplayAsync(key, requestHash) ?? UsedPurchase();
                default:
                    LogStale(AccountId);
                    await ReloadAsync();
                    if (attempt > 0 || _account is null)
                    {
                        return Answers.Refuse(ErrorCode.ServerError, "Your balance changed while crediting the purchase; nothing was credited. Send it again.", Balance, Level);
                    }

                    break;
            }
        }
    }

    public async Task<CommandAnswer> ClaimAdReward(string nonce, string placement, long chips, int perDay)
    {
        if (_account is null)
        {
            return Missing();
        }

        var now = services.Clock.UtcNow;
        var day = now.ToUnixTimeMilliseconds() / 86_400_000;
        var untilTomorrow = DateTimeOffset.FromUnixTimeMilliseconds((day + 1) * 86_400_000) - now;
        for (var attempt = 0; ; attempt++)
        {
            if (await services.AdRewards.SeenAsync(nonce))
            {
                return UsedReward();
            }

            var today = await services.AdRewards.CountAsync(AccountId, day);
            if (today >= perDay)
            {
                return Answers.Refuse(ErrorCode.RewardCapReached, $"That was the last rewarded video for today ({perDay} a day); more tomorrow.", Balance, Level, untilTomorrow);
            }

            var nowMs = now.ToUnixTimeMilliseconds();
            var result = await services.Ledger.MoveAsync(new ChipMove
            {
                AccountId = AccountId,
                ExpectedBalance = Balance,
                Changes = [new ChipChange(chips, "ad:" + placement, "ad:" + nonce)],
                TimeMs = nowMs,
                Extra = AdRewardStore.Record(nonce, AccountId, day, placement, chips, nowMs, perDay),
            });
            switch (result.Status)
            {
                case ChipMoveStatus.Applied:
                    _account = WithBalance(result.Balance);
                    return Answers.Ok(new AdRewardReply
                    {
                        Placement = placement,
                        Chips = chips,
                        Balance = Balance,
                        RewardsToday = (int)today + 1,
                        RewardsPerDay = perDay,
                        NextDayMs = (long)Math.Ceiling(untilTomorrow.TotalMilliseconds),
                    }, Balance, Level);
                case ChipMoveStatus.Duplicate:
                    return UsedReward();
                default:
                    LogStale(AccountId);
                    await ReloadAsync();
                    if (attempt > 0 || _account is null)
                    {
                        return Answers.Refuse(ErrorCode.ServerError, "Your balance changed while crediting the reward; nothing was credited. Send it again.", Balance, Level);
                    }

                    break;
            }
        }
    }

    private async Task<CommandAnswer?> PurchaseReplayAsync(string key, string requestHash)
    {
        var stored = await services.Ledger.FindReplyAsync(AccountId, key);
        if (stored is null)
        {
            return null;
        }

        if (stored.Command != PurchaseCommand || stored.RequestHash != requestHash)
        {
            return UsedPurchase();
        }

        var reply = PurchaseReply.Parser.ParseFrom(stored.Reply);
        reply.Replayed = true;
        return Answers.Ok(reply, Balance, Level);
    }

    private CommandAnswer UsedPurchase() =>
        Answers.Refuse(ErrorCode.ReceiptUsed, "That store transaction was credited before; it is not credited again.", Balance, Level);

    private CommandAnswer UsedReward() =>
        Answers.Refuse(ErrorCode.ReceiptUsed, "That rewarded video was credited before.", Balance, Level);
}
