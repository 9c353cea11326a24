namespace Casino.Platform;

/// <summary>The answer to a delivered purchase: done with it, or keep it pending until confirmed.</summary>
public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}
