namespace Casino.Server.Storage;

/// <summary>One ledger row to write: the change (negative for a debit), why, and its idempotency key, unique per account.</summary>
public sealed record ChipChange(long Amount, string Reason, string Key);
