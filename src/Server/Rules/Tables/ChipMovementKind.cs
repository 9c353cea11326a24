namespace Casino.Server.Rules.Tables;

public enum ChipMovementKind
{
    /// <summary>Chips the player puts at risk: debit the player.</summary>
    Stake,

    /// <summary>A winning bet's pay, its stake included: credit the player.</summary>
    Win,

    /// <summary>A stake handed back unchanged (a push, a withdrawn bet): credit the player.</summary>
    Refund,
}
