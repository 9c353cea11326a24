namespace Casino.Server.Trust;

/// <summary>The outcome of a verification: the verified value, or why it was refused (a sentence without the receipt's text).</summary>
public sealed class TrustResult<T>
    where T : class
{
    private TrustResult(T? value, TrustFailure failure, string reason)
    {
        Value = value;
        Failure = failure;
        Reason = reason;
    }

    public bool IsValid => Failure == TrustFailure.None;

    /// <summary>The verified value; null when refused.</summary>
    public T? Value { get; }

    public TrustFailure Failure { get; }

    /// <summary>Why it was refused, for the server's log and answer; empty when valid.</summary>
    public string Reason { get; }

    internal static TrustResult<T> Valid(T value) => new(value, TrustFailure.None, "");

    internal static TrustResult<T> Refused(TrustFailure failure, string reason) => new(null, failure, reason);

    public override string ToString() => IsValid ? "valid" : Failure + ": " + Reason;
}
