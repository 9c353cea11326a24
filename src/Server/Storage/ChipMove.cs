using System.Data.Common;

namespace Casino.Server.Storage;

/// <summary>
/// Everything one command writes, in one transaction: ledger rows, the balance they lead to, the
/// experience and level, the stored answer, and any rows of its own (<see cref="Extra"/>).
/// </summary>
public sealed class ChipMove
{
    public required long AccountId { get; init; }

    /// <summary>The balance the writer saw; the move fails as <see cref="ChipMoveStatus.Stale"/> when it changed.</summary>
    public required long ExpectedBalance { get; init; }

    public required IReadOnlyList<ChipChange> Changes { get; init; }

    public required long TimeMs { get; init; }

    /// <summary>New experience and level, when the command changes them.</summary>
    public (long Xp, long Level)? Progress { get; init; }

    public StoredReply? Reply { get; init; }

    /// <summary>Runs inside the transaction after the ledger rows; anything but <see cref="ChipMoveStatus.Applied"/> rolls all back.</summary>
    public Func<DbConnection, DbTransaction, CancellationToken, Task<ChipMoveStatus>>? Extra { get; init; }

    public long BalanceAfter => ExpectedBalance + Changes.Sum(c => c.Amount);
}
