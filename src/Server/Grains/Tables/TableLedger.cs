using System.Globalization;
using Casino.Server.Rules.Tables;
using Casino.Server.Storage;

namespace Casino.Server.Grains.Tables;

/// <summary>
/// Writes a table's chip movements to the ledger, keyed "table:ID:ROUND:KEY" with the rules' replay-stable key,
/// so a write repeated after a failure or a reactivation lands once.
/// </summary>
internal static class TableLedger
{
    private const int Attempts = 4;

    public static string Key(string tableId, long round, ChipMovement movement) =>
        $"table:{tableId}:{round.ToString(CultureInfo.InvariantCulture)}:{movement.Key}";

    public static string Reason(ChipMovementKind kind) => kind switch
    {
        ChipMovementKind.Stake => "table-stake",
        ChipMovementKind.Win => "table-win",
        _ => "table-refund",
    };

    /// <summary>
    /// All movements in one transaction. The balance is read afresh for each attempt, since the player's grain
    /// writes the same account (slot spins, bonuses) and only a guarded write may land.
    /// </summary>
    public static async Task<ChipMoveResult> WriteAsync(CasinoServices services, string tableId, long round, long accountId, IReadOnlyList<ChipMovement> movements)
    {
        for (var attempt = 0; ; attempt++)
        {
            var account = await services.Accounts.GetAsync(accountId);
            if (account is null)
            {
                return new ChipMoveResult(ChipMoveStatus.Insufficient, 0);
            }

            var result = await services.Ledger.MoveAsync(new ChipMove
            {
                AccountId = accountId,
                ExpectedBalance = account.Chips,
                Changes = [.. movements.Select(m => new ChipChange(m.BalanceChange, Reason(m.Kind), Key(tableId, round, m)))],
                TimeMs = services.Clock.UtcNow.ToUnixTimeMilliseconds(),
            });
            if (result.Status != ChipMoveStatus.Stale || attempt + 1 >= Attempts)
            {
                return result;
            }
        }
    }
}
