using Casino.Server.Protocol;
using Casino.Server.Rules.Tables;

namespace Casino.Server.Grains.Tables;

/// <summary>
/// The rules' round of one game behind one face, so the grain runs seats, timers and the ledger the same way
/// for each. Every call answers the chip movements it caused; the grain writes them.
/// </summary>
internal interface ITableGame
{
    TablePhase Phase { get; }

    /// <summary>The seat and hand to act (blackjack), else null: a change restarts the turn timer.</summary>
    (int Seat, int Hand)? Turn { get; }

    bool AnyBet { get; }

    void NewRound();

    TableActionResult Bet(int seat, TableBetRequest bet, long balance);

    TableActionResult Act(int seat, TableMove move, long balance);

    /// <summary>The stake a move would debit before it plays out (a blackjack double, split or insurance), else null.</summary>
    ChipMovement? StakeFor(int seat, TableMove move);

    /// <summary>The phase's timer ran out: deal, spin, close insurance, stand the hand to act.</summary>
    IReadOnlyList<ChipMovement> Expire();

    /// <summary>The seat's player is gone for good: what the rules do with its bets.</summary>
    IReadOnlyList<ChipMovement> StandAbsent(int seat);

    bool InRound(int seat);

    IEnumerable<TableMove> Moves(int seat);

    /// <summary>Writes the game's public part of the state (cards, number, hands per seat).</summary>
    void Describe(TableState state);
}
