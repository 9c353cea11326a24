using Casino.Server.Protocol;
using Casino.Server.Rules.Slots;
using Casino.Server.Rules.Tables;
using Casino.Server.Storage;
using Google.Protobuf;
using Microsoft.Extensions.Logging;

namespace Casino.Server.Grains.Tables;

/// <summary>
/// One table: seats, watchers, the round and its timers. Commands and timer ticks run one at a time here, so
/// the round object never sees two callers; every movement the rules hand back goes to the ledger before the
/// answer leaves.
/// </summary>
public sealed partial class TableGrain(CasinoServices services, ILogger<TableGrain> log) : Orleans.Grain, ITableGrain
{
    /// <summary>How often the grain looks at the server's clock; the deadlines themselves are server time.</summary>
    private static readonly TimeSpan TickPeriod = TimeSpan.FromMilliseconds(100);

    private readonly HashSet<ITableObserver> _observers = [];
    private readonly Dictionary<long, long> _balances = [];
    private TableSettings? _settings;
    private TableTiming _timing = new();
    private ITableGame? _game;
    private TableSeat?[] _seats = [];

    private string TableId => Orleans.GrainExtensions.GetPrimaryKeyString(this);

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var catalog = TableCatalog.LoadDefault();
        _timing = catalog.Timing;
        if (catalog.Find(TableId) is { } settings)
        {
            _settings = settings;
            _seats = new TableSeat?[settings.Seats];
            ISlotRandom random = CryptoSlotRandom.Shared;
            _game = settings.Game switch
            {
                TableGame.Blackjack => new BlackjackTable(settings, random),
                TableGame.Roulette => new RouletteTable(settings, random),
                _ => new BaccaratTable(settings, random),
            };
            // A round holds stakes already written: the table stays active while the server runs.
            Orleans.GrainBaseExtensions.RegisterGrainTimer(this, Tick, new Orleans.Runtime.GrainTimerCreationOptions(TickPeriod, TickPeriod) { KeepAlive = true });
        }

        return Task.CompletedTask;
    }

    public async Task<CommandAnswer> Watch(long accountId, ITableObserver observer)
    {
        if (_game is null)
        {
            return Unknown();
        }

        _observers.Add(observer);
        if (SeatOf(accountId) is { } seat)
        {
            _seats[seat]!.AwaySince = null;
        }

        await PublishAsync(force: true);
        return Answers.Ok(State(), await BalanceAsync(accountId), 0);
    }

    public async Task Leave(long accountId)
    {
        if (_game is not null && SeatOf(accountId) is not null)
        {
            await StandUp(accountId);
        }
    }

    public Task Disconnected(long accountId)
    {
        if (SeatOf(accountId) is { } seat && _seats[seat]!.AwaySince is null)
        {
            _seats[seat]!.AwaySince = services.Clock.UtcNow;
            return PublishAsync();
        }

        return Task.CompletedTask;
    }

    public async Task<CommandAnswer> SitDown(long accountId, string name, int seat)
    {
        if (_game is null)
        {
            return Unknown();
        }

        if (SeatOf(accountId) is { } already)
        {
            if (_seats[already]!.Leaving)
            {
                return await RefuseAsync(accountId, TableErrorCode.TableNotNow, "Your last seat is still in play; sit down again when the round is over.");
            }

            if (seat >= 0 && seat != already)
            {
                return await RefuseAsync(accountId, TableErrorCode.TableSeatTaken, $"You sit in seat {already + 1} already; stand up first.");
            }

            return await ViewAnswerAsync(accountId);
        }

        if (seat < -1 || seat >= _seats.Length)
        {
            return await RefuseAsync(accountId, ErrorCode.BadRequest, $"The seats run from 0 to {_seats.Length - 1}.");
        }

        var chosen = seat >= 0 ? seat : Array.FindIndex(_seats, s => s is null);
        if (chosen < 0 || _seats[chosen] is not null)
        {
            return await RefuseAsync(accountId, TableErrorCode.TableSeatTaken, chosen < 0 ? "Every seat is taken." : $"Seat {chosen} is taken.");
        }

        _seats[chosen] = new TableSeat(accountId, name);
        _balances.Remove(accountId);
        await AdvanceAsync();
        return await ViewAnswerAsync(accountId);
    }

    public async Task<CommandAnswer> StandUp(long accountId)
    {
        if (_game is null)
        {
            return Unknown();
        }

        if (SeatOf(accountId) is not { } seat)
        {
            return await RefuseAsync(accountId, TableErrorCode.TableNotSeated, "You are not seated at this table.");
        }

        await GoAsync(seat);
        await AdvanceAsync();
        return await ViewAnswerAsync(accountId);
    }

    public async Task<CommandAnswer> Bet(long accountId, byte[] request)
    {
        if (_game is null)
        {
            return Unknown();
        }

        var bet = TableBetRequest.Parser.ParseFrom(request);
        if (SeatOf(accountId) is not { } seat || _seats[seat]!.Leaving)
        {
            return await RefuseAsync(accountId, TableErrorCode.TableNotSeated, "Sit down before betting.");
        }

        if (_phase != TablePhase.TableBetting)
        {
            return await RefuseAsync(accountId, TableErrorCode.TableNotNow, "Bets are closed; wait for the next round.");
        }

        var balance = await FreshBalanceAsync(accountId);
        var result = _game.Bet(seat, bet, balance);
        return await PlayedAsync(accountId, seat, result);
    }

    public async Task<CommandAnswer> Act(long accountId, int move)
    {
        if (_game is null)
        {
            return Unknown();
        }

        if (SeatOf(accountId) is not { } seat || _seats[seat]!.Leaving)
        {
            return await RefuseAsync(accountId, TableErrorCode.TableNotSeated, "You are not seated at this table.");
        }

        if (!Enum.IsDefined((TableMove)move))
        {
            return await RefuseAsync(accountId, ErrorCode.BadRequest, "There is no such move.");
        }

        var balance = await FreshBalanceAsync(accountId);
        if (_game.StakeFor(seat, (TableMove)move) is { } stake && stake.Amount <= balance)
        {
            return await PrepaidAsync(accountId, seat, (TableMove)move, stake, balance);
        }

        var result = _game.Act(seat, (TableMove)move, balance);
        return await PlayedAsync(accountId, seat, result);
    }

    /// <summary>
    /// A double, split or insurance deals or decides as it is played, which cannot be taken back; so its stake lands
    /// first, and a ledger that refuses it (another debit took the chips meanwhile) leaves the hand as it was.
    /// </summary>
    private async Task<CommandAnswer> PrepaidAsync(long accountId, int seat, TableMove move, ChipMovement stake, long balance)
    {
        _roundAccounts.TryAdd(seat, accountId);
        var status = await WriteAsync(accountId, _round, [stake]);
        if (status == ChipMoveStatus.Insufficient)
        {
            await PublishAsync();
            return await RefuseAsync(accountId, ErrorCode.InsufficientChips, "Your chips no longer cover that move.");
        }

        if (status is not (ChipMoveStatus.Applied or ChipMoveStatus.Duplicate))
        {
            // Not known to have landed: the move's own write below is keyed the same and lands it once.
            return await PlayedAsync(accountId, seat, _game!.Act(seat, move, balance));
        }

        _moved.Add((accountId, stake));
        var result = _game!.Act(seat, move, balance);
        if (!result.Accepted)
        {
            // The rules agreed to the move a moment ago, so this is not expected; the stake still goes back.
            await ApplyAsync([new ChipMovement(seat, ChipMovementKind.Refund, stake.Amount, $"seat{seat}/refund-short{++_shortRefunds}")]);
            return await RefuseAsync(accountId, Code(result.Reason), result.Message);
        }

        return await PlayedAsync(accountId, seat, TableActionResult.Ok([.. result.Movements.Where(m => m.Key != stake.Key)]));
    }

    private async Task<CommandAnswer> PlayedAsync(long accountId, int seat, TableActionResult result)
    {
        if (!result.Accepted)
        {
            return await RefuseAsync(accountId, Code(result.Reason), result.Message);
        }

        _roundAccounts.TryAdd(seat, accountId);
        var status = await ApplyAsync(result.Movements);
        if (status == ChipMoveStatus.Insufficient)
        {
            // The balance fell between the check and the write (a spin elsewhere): the bet goes back.
            await UndoShortStakeAsync(seat, result.Movements);
            await AdvanceAsync();
            return await RefuseAsync(accountId, ErrorCode.InsufficientChips, "Your chips no longer cover that bet.");
        }

        await AdvanceAsync();
        return await ViewAnswerAsync(accountId);
    }

    private int? SeatOf(long accountId)
    {
        var i = Array.FindIndex(_seats, s => s?.AccountId == accountId);
        return i < 0 ? null : i;
    }

    private static int Code(RefusalReason reason) => reason switch
    {
        RefusalReason.NotAllowedNow => (int)TableErrorCode.TableNotNow,
        RefusalReason.NotYourTurn => (int)TableErrorCode.TableNotYourTurn,
        RefusalReason.NoSuchSeat => (int)TableErrorCode.TableNotSeated,
        RefusalReason.NoBet => (int)TableErrorCode.TableNoBet,
        RefusalReason.InsufficientChips => (int)ErrorCode.InsufficientChips,
        RefusalReason.BelowTableMinimum or RefusalReason.AboveTableMaximum or RefusalReason.AboveRoundMaximum or RefusalReason.NotABetUnit => (int)TableErrorCode.TableLimit,
        RefusalReason.InvalidBet => (int)TableErrorCode.TableBadBet,
        RefusalReason.MoveNotAllowed => (int)TableErrorCode.TableMoveNotAllowed,
        _ => (int)TableErrorCode.TableAlreadyDecided,
    };

    private static CommandAnswer Unknown() => new((int)TableErrorCode.TableUnknown, "There is no such table.", 0, [], 0, 0);

    private async Task<CommandAnswer> RefuseAsync(long accountId, TableErrorCode code, string message) => await RefuseAsync(accountId, (int)code, message);

    private async Task<CommandAnswer> RefuseAsync(long accountId, ErrorCode code, string message) => await RefuseAsync(accountId, (int)code, message);

    private async Task<CommandAnswer> RefuseAsync(long accountId, int code, string message) =>
        new(code, message, 0, new ErrorReply { Code = (ErrorCode)code, Message = message }.ToByteArray(), await BalanceAsync(accountId), 0);

    private async Task<CommandAnswer> ViewAnswerAsync(long accountId)
    {
        var balance = await BalanceAsync(accountId);
        return new CommandAnswer(0, "", 0, View(accountId, balance).ToByteArray(), balance, 0);
    }

    private async Task<long> BalanceAsync(long accountId)
    {
        if (_balances.TryGetValue(accountId, out var known))
        {
            return known;
        }

        return await FreshBalanceAsync(accountId);
    }

    private async Task<long> FreshBalanceAsync(long accountId)
    {
        var chips = (await services.Accounts.GetAsync(accountId))?.Chips ?? 0;
        _balances[accountId] = chips;
        return chips;
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Table {TableId} round {Round}: the ledger write for account {AccountId} did not land ({Status}); retrying")]
    private static partial void LogPending(ILogger log, string tableId, long round, long accountId, string status);
}
