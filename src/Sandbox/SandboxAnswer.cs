namespace Casino.Sandbox;

/// <summary>
/// What the sandbox's sheets do when nobody is there to click: wait for a person (the default), or
/// answer by themselves a moment after they open, so tests and unattended runs go through every outcome.
/// </summary>
public enum SandboxAnswer
{
    /// <summary>Wait for the person at the window.</summary>
    Person,

    /// <summary>Buy, log in with the first profile, watch to the end, post, send.</summary>
    Approve,

    /// <summary>The payment is declined; the login's permissions are declined; an advertisement is closed early.</summary>
    Decline,

    /// <summary>The person cancels (or closes an advertisement early).</summary>
    Cancel,

    /// <summary>The purchase waits for payment outside the game; elsewhere as <see cref="Approve"/>.</summary>
    Defer,

    /// <summary>The network fails.</summary>
    Fail,
}
