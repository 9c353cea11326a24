namespace Casino.Server.Rules.Slots;

/// <summary>One symbol of a machine: its id as the data and the answers spell it, a display name, its kind.</summary>
public sealed record SlotSymbol(string Id, string Name, SymbolKind Kind);
