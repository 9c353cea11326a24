using System.Data.Common;
using Casino.Server.Protocol;
using Casino.Server.Rules.Tables;
using Casino.Server.Storage;
using Google.Protobuf;

namespace Casino.Server.Grains.Tables;

/// <summary>The round's clock, its writes to the ledger and what the table tells the room and each player.</summary>
public sealed partial class TableGrain
{
    private readonly Dictionary<int, long> _roundAccounts = [];
    private readonly List<(long Account, ChipMovement Movement)> _moved = [];
    private readonly List<(long Account, long Round, IReadOnlyList<ChipMovement> Movements)> _pending = [];
    private readonly Dictionary<long, byte[]> _lastViews = [];
    private TablePhase _phase = TablePhase.TableWaiting;
    private (int Seat, int Hand)? _turn;
    private DateTimeOffset? _deadline;
    private long _round;
    private byte[] _lastState = [];
    private int _shortRefunds;

    public async Task Tick()
    {
        if (_game is null)
        {
            return;
        }

        var now = services.Clock.UtcNow;
        await RetryPendingAsync();
        for (var i = 0; i < _seats.Length; i++)
        {
            if (_seats[i] is { Leaving: false, AwaySince: { } since } && now - since >= _timing.Grace)
            {
                await GoAsync(i);
            }
        }

        if (_phase != TablePhase.TableWaiting && _deadline is { } due && now >= due)
        {
            switch (_phase)
            {
                case TablePhase.TableBetting when !_game.AnyBet:
                    // Nobody bet: betting opens again for whoever still sits.
                    if (Seated)
                    {
                        _deadline = now + _timing.Betting;
                    }
                    else
                    {
                        Idle();
                    }

                    break;
                case TablePhase.TableSettled:
                    FreeLeavers();
                    if (Seated)
                    {
                        OpenRound(now);
                    }
                    else
                    {
                        Idle();
                    }

                    break;
                default:
                    await ApplyAsync(_game.Expire());
                    break;
            }
        }

        await AdvanceAsync();
    }

    private bool Seated => _seats.Any(s => s is { Leaving: false });

    private void Idle()
    {
        _phase = TablePhase.TableWaiting;
        _deadline = null;
        _turn = null;
    }

    private void OpenRound(DateTimeOffset now)
    {
        // Server time in the round number keeps ledger keys unique across activations of the table.
        _round = Math.Max(_round + 1, now.ToUnixTimeMilliseconds());
        _game!.NewRound();
        _moved.Clear();
        _roundAccounts.Clear();
        _phase = TablePhase.TableBetting;
        _turn = null;
        _deadline = now + _timing.Betting;
    }

    /// <summary>Follows the rules' phase and turn with the timers, then tells everyone what changed.</summary>
    private async Task AdvanceAsync()
    {
        var now = services.Clock.UtcNow;
        if (_phase == TablePhase.TableWaiting)
        {
            if (Seated)
            {
                OpenRound(now);
            }
        }
        else
        {
            var phase = _game!.Phase;
            var turn = _game.Turn;
            if (phase != _phase || turn != _turn)
            {
                // Leavers keep their seat through the results, so everyone sees how their hands ended.
                _phase = phase;
                _turn = turn;
                _deadline = now + phase switch
                {
                    TablePhase.TableBetting => _timing.Betting,
                    TablePhase.TableInsurance => _timing.Insurance,
                    TablePhase.TablePlayerTurns => _timing.Turn,
                    _ => _timing.Settled,
                };
            }
        }

        await PublishAsync();
    }

    /// <summary>The player stood up or is gone: the rules settle its part, and the seat empties once nothing of it is in play.</summary>
    private async Task GoAsync(int seat)
    {
        _seats[seat]!.Leaving = true;
        if (_phase != TablePhase.TableWaiting && _game!.InRound(seat))
        {
            await ApplyAsync(_game.StandAbsent(seat));
        }

        // Dealt in, the seat stays to show how it ended even when its standing settled the round; a bet still
        // riding keeps it too. Before the deal with nothing riding, or once the results are out, it goes now.
        var keep = _phase switch
        {
            TablePhase.TableWaiting or TablePhase.TableSettled => false,
            TablePhase.TableBetting => _game!.InRound(seat),
            _ => _moved.Any(m => m.Movement.Seat == seat),
        };
        if (!keep)
        {
            _seats[seat] = null;
        }
    }

    private void FreeLeavers()
    {
        for (var i = 0; i < _seats.Length; i++)
        {
            if (_seats[i] is { Leaving: true })
            {
                _seats[i] = null;
            }
        }
    }

    /// <summary>Writes each seat's movements in one ledger transaction; answers Insufficient when a stake did not land.</summary>
    private async Task<ChipMoveStatus> ApplyAsync(IReadOnlyList<ChipMovement> movements)
    {
        var outcome = ChipMoveStatus.Applied;
        foreach (var group in movements.GroupBy(m => m.Seat))
        {
            var account = _roundAccounts.TryGetValue(group.Key, out var a) ? a : _seats[group.Key]?.AccountId ?? 0;
            var list = group.ToList();
            var status = await WriteAsync(account, _round, list);
            if (status == ChipMoveStatus.Insufficient && list.All(m => m.Kind == ChipMovementKind.Stake))
            {
                outcome = ChipMoveStatus.Insufficient;
                continue;
            }

            if (status is not (ChipMoveStatus.Applied or ChipMoveStatus.Duplicate))
            {
                // Owed to the player and keyed: written on a later tick, once, whatever happened here.
                _pending.Add((account, _round, list));
                LogPending(log, TableId, _round, account, status.ToString());
            }

            _moved.AddRange(list.Select(m => (account, m)));
        }

        return outcome;
    }

    private async Task<ChipMoveStatus> WriteAsync(long account, long round, IReadOnlyList<ChipMovement> movements)
    {
        try
        {
            var result = await TableLedger.WriteAsync(services, TableId, round, account, movements);
            if (result.Status == ChipMoveStatus.Applied)
            {
                _balances[account] = result.Balance;

                // The player's own grain keeps the balance it last wrote; it reads the table's move now,
                // or its profile would show old chips and its next bonus would meet a stale balance.
                await GrainFactory.GetGrain<IPlayerGrain>(account).Refresh();
            }
            else
            {
                _balances.Remove(account);
            }

            return result.Status;
        }
        catch (DbException)
        {
            return ChipMoveStatus.Stale;
        }
    }

    private async Task RetryPendingAsync()
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var (account, round, list) = _pending[i];
            if (await WriteAsync(account, round, list) is ChipMoveStatus.Applied or ChipMoveStatus.Duplicate)
            {
                _pending.RemoveAt(i);
            }
        }
    }

    /// <summary>A stake the ledger refused: the seat's bets come back, less the stake that never left the balance.</summary>
    private async Task UndoShortStakeAsync(int seat, IReadOnlyList<ChipMovement> failed)
    {
        var back = _game!.Act(seat, TableMove.MoveWithdraw, 0);
        if (!back.Accepted)
        {
            return;
        }

        var owed = back.Movements.Sum(m => m.Amount) - failed.Sum(m => m.Amount);
        if (owed > 0)
        {
            await ApplyAsync([new ChipMovement(seat, ChipMovementKind.Refund, owed, $"seat{seat}/refund-short{++_shortRefunds}")]);
        }
    }

    private TableState State()
    {
        var state = new TableState
        {
            TableId = TableId,
            Game = _settings!.Game,
            Round = _round,
            Phase = _phase,
            DeadlineMs = _deadline?.ToUnixTimeMilliseconds() ?? 0,
            CurrentSeat = -1,
            CurrentHand = -1,
            Number = -1,
        };
        for (var i = 0; i < _seats.Length; i++)
        {
            if (_seats[i] is { } s)
            {
                state.Seats.Add(new SeatState
                {
                    Seat = i,
                    AccountId = s.AccountId,
                    Name = s.Name,
                    Away = s.AwaySince is not null,
                    Staked = _moved.Where(m => m.Movement.Seat == i && m.Movement.Kind == ChipMovementKind.Stake).Sum(m => m.Movement.Amount),
                    Paid = _moved.Where(m => m.Movement.Seat == i && m.Movement.Kind != ChipMovementKind.Stake).Sum(m => m.Movement.Amount),
                });
            }
        }

        if (_phase != TablePhase.TableWaiting)
        {
            _game!.Describe(state);
        }

        return state;
    }

    private TableSeatView View(long accountId, long balance)
    {
        var seat = SeatOf(accountId) is { } held && !_seats[held]!.Leaving ? held : (int?)null;
        var view = new TableSeatView { TableId = TableId, Round = _round, Seat = seat ?? -1, Balance = balance };
        if (seat is { } s && _phase != TablePhase.TableWaiting)
        {
            view.Moves.AddRange(_game!.Moves(s));
        }

        foreach (var (account, m) in _moved.Where(x => x.Account == accountId))
        {
            (m.Kind == ChipMovementKind.Stake ? view.Bets : view.Paid).Add(new TableStake { Key = m.Key, Amount = m.Amount });
        }

        return view;
    }

    private async Task PublishAsync(bool force = false)
    {
        var state = State();
        var bytes = state.ToByteArray();
        if (force || !bytes.AsSpan().SequenceEqual(_lastState))
        {
            _lastState = bytes;
            state.ServerTimeMs = services.Clock.UtcNow.ToUnixTimeMilliseconds();
            var sent = state.ToByteArray();
            foreach (var o in _observers)
            {
                o.StateChanged(TableId, sent);
            }
        }

        var audience = _seats.Where(s => s is not null).Select(s => s!.AccountId).Concat(_lastViews.Keys).Distinct().ToList();
        foreach (var account in audience)
        {
            var seated = SeatOf(account) is not null;
            var view = View(account, await BalanceAsync(account)).ToByteArray();
            if (_lastViews.TryGetValue(account, out var last) && last.AsSpan().SequenceEqual(view))
            {
                continue;
            }

            if (seated)
            {
                _lastViews[account] = view;
            }
            else
            {
                _lastViews.Remove(account);
            }

            foreach (var o in _observers)
            {
                o.Private(TableId, account, "tableSeat", view);
            }
        }
    }
}
