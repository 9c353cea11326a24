using Casino.Server.Protocol;
using Casino.Server.Rules.Bonuses;
using Casino.Server.Rules.Levels;
using Casino.Server.Slots;
using Casino.Server.Storage;
using Google.Protobuf;
using Microsoft.Extensions.Logging;

namespace Casino.Server.Grains;

/// <summary>
/// The account's one writer. It keeps the balance it last wrote and guards every write with it, so
/// a second activation somewhere else (a node declared dead too early) can only fail, never write a
/// balance that ignores the other's rows.
/// </summary>
public sealed partial class PlayerGrain(CasinoServices services, ILogger<PlayerGrain> log) : Orleans.Grain, IPlayerGrain
{
    private readonly Dictionary<string, SlotFeature> _features = new(StringComparer.Ordinal);
    private AccountRecord? _account;
    private Guid _session;
    private ISessionObserver? _observer;

    private long AccountId => Orleans.GrainExtensions.GetPrimaryKeyLong(this);

    private long Balance => _account?.Chips ?? 0;

    private int Level => (int)(_account?.Level ?? 1);

    public override async Task OnActivateAsync(CancellationToken cancellationToken) =>
        _account = await services.Accounts.GetAsync(AccountId, cancellationToken);

    public async Task<CommandAnswer> StartSession(Guid session, ISessionObserver observer)
    {
        // A login reads the account afresh: another node may have written since this activation last did.
        _account = await services.Accounts.GetAsync(AccountId);
        if (_account is null)
        {
            return Answers.Refuse(ErrorCode.UnknownPlayer, "No such account.", 0, 1);
        }

        _features.Clear();
        var previous = (_session, _observer);
        _session = session;
        _observer = observer;
        if (previous._observer is { } old && previous._session != session)
        {
            old.SessionReplaced(previous._session);
        }

        return Answers.Ok(Profile(), Balance, Level);
    }

    public Task EndSession(Guid session)
    {
        if (_session == session)
        {
            _session = Guid.Empty;
            _observer = null;
        }

        return Task.CompletedTask;
    }

    public Task<CommandAnswer> GetProfile() => Task.FromResult(_account is null ? Missing() : Answers.Ok(Profile(), Balance, Level));

    public async Task<CommandAnswer> JoinMachine(string machineId)
    {
        if (_account is null)
        {
            return Missing();
        }

        if (services.Machines.Find(machineId) is not { } game)
        {
            return Answers.Refuse(ErrorCode.UnknownMachine, $"There is no machine \"{machineId}\".", Balance, Level);
        }

        if (Level < game.Info.MinLevel)
        {
            return Answers.Refuse(ErrorCode.LevelLocked, $"{game.Info.Name} opens at level {game.Info.MinLevel}.", Balance, Level);
        }

        var feature = await FeatureAsync(machineId);
        return Answers.Ok(new JoinSlotsReply
        {
            Machine = ZoneMessages.Machine(game.Info, Level),
            RoomName = ZoneMessages.RoomName(machineId),
            State = ZoneMessages.State(feature),
            Chips = Balance,
        }, Balance, Level);
    }

    public async Task<CommandAnswer> Spin(string machineId, long bet, string idempotencyKey, string requestHash)
    {
        if (_account is null)
        {
            return Missing();
        }

        if (await ReplayAsync(idempotencyKey, requestHash) is { } replay)
        {
            return replay;
        }

        if (services.Machines.Find(machineId) is not { } game)
        {
            return Answers.Refuse(ErrorCode.UnknownMachine, $"There is no machine \"{machineId}\".", Balance, Level);
        }

        if (Level < game.Info.MinLevel)
        {
            return Answers.Refuse(ErrorCode.LevelLocked, $"{game.Info.Name} opens at level {game.Info.MinLevel}.", Balance, Level);
        }

        for (var attempt = 0; ; attempt++)
        {
            var feature = await FeatureAsync(machineId);
            if (!feature.IsActive)
            {
                if (!game.IsBetLevel(bet))
                {
                    return Answers.Refuse(ErrorCode.BadBet, $"{bet} is not a bet of {game.Info.Name}; choose one of {string.Join(", ", game.Info.BetLevels)}.", Balance, Level);
                }

                if (Balance < bet)
                {
                    return Answers.Refuse(ErrorCode.InsufficientChips, $"A bet of {bet} needs more chips than the {Balance} you have.", Balance, Level);
                }
            }

            var play = game.Play(bet, feature);
            var (move, reply) = SpinMove(game, play, feature, idempotencyKey, requestHash);
            var result = await services.Ledger.MoveAsync(move);
            switch (result.Status)
            {
                case ChipMoveStatus.Applied:
                    _account = WithProgress(result.Balance, move.Progress!.Value);
                    _features[machineId] = play.Feature;
                    return Answers.Ok(reply, Balance, Level);
                case ChipMoveStatus.Duplicate:
                    return await ReplayAsync(idempotencyKey, requestHash)
                        ?? Answers.Refuse(ErrorCode.ServerError, "The spin could not be recorded; try again.", Balance, Level);
                case ChipMoveStatus.Insufficient:
                    return Answers.Refuse(ErrorCode.InsufficientChips, $"A bet of {bet} needs more chips than you have.", Balance, Level);
                default:
                    // Another writer moved the balance: read it again and play on the fresh figure once.
                    LogStale(AccountId);
                    await ReloadAsync();
                    if (attempt > 0 || _account is null)
                    {
                        return Answers.Refuse(ErrorCode.ServerError, "Your balance changed while spinning; nothing was taken. Try again.", Balance, Level);
                    }

                    break;
            }
        }
    }

    private (ChipMove Move, byte[] Reply) SpinMove(ISlotGame game, SlotPlay play, SlotFeature featureBefore, string key, string requestHash)
    {
        var changes = new List<ChipChange>(3);
        if (play.Cost > 0)
        {
            changes.Add(new ChipChange(-play.Cost, "spin:" + game.Info.Id, key + ":bet"));
        }

        if (play.TotalWin > 0)
        {
            changes.Add(new ChipChange(play.TotalWin, "win:" + game.Info.Id, key + ":win"));
        }

        var xp = _account!.Xp + play.Cost;
        var before = (int)_account.Level;
        var after = Math.Max(before, LevelTable.LevelFor(xp));
        var levelReward = LevelTable.RewardBetween(before, after);
        if (levelReward > 0)
        {
            changes.Add(new ChipChange(levelReward, "level:" + after.ToString(System.Globalization.CultureInfo.InvariantCulture), key + ":level"));
        }

        var balance = Balance + changes.Sum(c => c.Amount);
        var info = game.Info;
        var reply = new SpinReply
        {
            State = ZoneMessages.State(play.Feature),
            Bet = play.Cost,
            TotalWin = play.TotalWin,
            BigWin = (BigWinTier)play.BigWinTier,
            Balance = balance,
            Progress = ZoneMessages.Progress(xp, after, after > before, levelReward),
            IdempotencyKey = key,
            FreeSpin = play.IsFreeSpin,
            FreeSpinsAwarded = play.FreeSpinsAwarded,
            Reels = info.Reels,
            Rows = info.Rows,
        };
        reply.Stops.AddRange(play.Stops);
        reply.Grid.AddRange(play.Grid);
        foreach (var w in play.LineWins)
        {
            var line = new Protocol.LineWin { Line = w.Line, Symbol = w.Symbol, Count = w.Count, Win = w.Amount };
            line.Positions.AddRange(w.Cells);
            reply.LineWins.Add(line);
        }

        if (play.Scatter is { } s)
        {
            reply.Scatter = new Protocol.ScatterWin { Symbol = s.Symbol, Count = s.Count, Win = s.Amount };
            reply.Scatter.Positions.AddRange(s.Cells);
        }

        var bytes = reply.ToByteArray();
        var f = play.Feature;
        var move = new ChipMove
        {
            AccountId = AccountId,
            ExpectedBalance = Balance,
            Changes = changes,
            TimeMs = services.Clock.UtcNow.ToUnixTimeMilliseconds(),
            Progress = (xp, after),
            Reply = new StoredReply(key, "spin", requestHash, bytes),
            // Most spins neither start nor play a feature: nothing to write for them.
            Extra = f == featureBefore ? null : SlotStateStore.Save(AccountId, info.Id, new SlotStateRecord(f.Bet, f.Remaining, f.Multiplier, f.TotalAwarded, f.FeatureWin)),
        };
        return (move, bytes);
    }

    private async Task<CommandAnswer?> ReplayAsync(string key, string requestHash)
    {
        var stored = await services.Ledger.FindReplyAsync(AccountId, key);
        if (stored is null)
        {
            return null;
        }

        if (stored.Command != "spin" || stored.RequestHash != requestHash)
        {
            return Answers.Refuse(ErrorCode.KeyConflict, "That idempotency key was used for another request; send a new key for a new spin.", Balance, Level);
        }

        var reply = SpinReply.Parser.ParseFrom(stored.Reply);
        reply.Replayed = true;
        return Answers.Ok(reply, Balance, Level);
    }

    private async Task<SlotFeature> FeatureAsync(string machineId)
    {
        if (_features.TryGetValue(machineId, out var cached))
        {
            return cached;
        }

        var r = await services.SlotStates.GetAsync(AccountId, machineId);
        var feature = r.Remaining > 0 ? new SlotFeature(r.Bet, (int)r.Remaining, (int)r.Multiplier, (int)r.TotalAwarded, r.FeatureWin) : SlotFeature.None;
        _features[machineId] = feature;
        return feature;
    }

    public Task Refresh() => ReloadAsync();

    private async Task ReloadAsync()
    {
        _account = await services.Accounts.GetAsync(AccountId);
        _features.Clear();
    }

    private AccountRecord WithProgress(long balance, (long Xp, long Level) progress) => new()
    {
        Id = _account!.Id,
        Kind = _account.Kind,
        DeviceId = _account.DeviceId,
        SecretHash = _account.SecretHash,
        SocialId = _account.SocialId,
        Name = _account.Name,
        Chips = balance,
        Xp = progress.Xp,
        Level = progress.Level,
        Icon = _account.Icon,
        CreatedMs = _account.CreatedMs,
    };

    private AccountRecord WithBalance(long balance) => WithProgress(balance, (_account!.Xp, _account.Level));

    private PlayerProfile Profile() => ZoneMessages.Profile(_account!);

    private static CommandAnswer Missing() => Answers.Refuse(ErrorCode.UnknownPlayer, "No such account.", 0, 1);

    private void Push(string command, IMessage message) => _observer?.Push(_session, command, message.ToByteArray());

    [LoggerMessage(Level = LogLevel.Warning, Message = "Account {AccountId}: the stored balance moved under this grain; reloaded")]
    private partial void LogStale(long accountId);
}
