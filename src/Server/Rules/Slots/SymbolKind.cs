namespace Casino.Server.Rules.Slots;

/// <summary>How a symbol takes part in evaluation.</summary>
public enum SymbolKind
{
    /// <summary>Pays along paylines, left to right.</summary>
    Regular,

    /// <summary>Stands in for any regular symbol on a payline (never for the scatter) and may pay on its own.</summary>
    Wild,

    /// <summary>Pays by its count anywhere in the grid, times the total bet, and awards free spins.</summary>
    Scatter,
}
