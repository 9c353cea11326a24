namespace Casino.Server.Rules.Tables;

/// <summary>
/// The answer to one player action: accepted with the chip movements it caused (a stake to debit now), or
/// refused with a reason and a message fit to show the player. A refused action changed nothing.
/// </summary>
public sealed record TableActionResult
{
    private static readonly TableActionResult AcceptedEmpty = new() { Reason = RefusalReason.None, Message = "", Movements = [] };

    public required RefusalReason Reason { get; init; }

    public required string Message { get; init; }

    public required IReadOnlyList<ChipMovement> Movements { get; init; }

    public bool Accepted => Reason == RefusalReason.None;

    public static TableActionResult Ok() => AcceptedEmpty;

    public static TableActionResult Ok(params ChipMovement[] movements) => new() { Reason = RefusalReason.None, Message = "", Movements = movements };

    public static TableActionResult Refused(RefusalReason reason, string message) => new() { Reason = reason, Message = message, Movements = [] };

    public override string ToString() => Accepted ? $"accepted ({Movements.Count} movements)" : $"refused {Reason}: {Message}";
}
