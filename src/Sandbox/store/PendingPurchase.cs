namespace Casino.Sandbox;

/// <summary>
/// A purchase the game has not finished: bought (with its signed data), or deferred (waiting for
/// payment, no receipt yet). It is delivered again at every initialisation until it is finished.
/// </summary>
public sealed record PendingPurchase(string TransactionId, string ProductId, string AccountToken, string PurchaseTime, bool Deferred, string? PurchaseData, string? Signature);
