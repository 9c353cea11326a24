using Casino.Server.Protocol;
using Casino.Server.Storage;

namespace Casino.Server.Accounts;

/// <summary>A login's account, whether it was just made (and then its one-time secret), or the refusal.</summary>
public sealed record LoginOutcome(AccountRecord? Account, bool Created, string? Secret, ErrorCode Error, string Message)
{
    public static LoginOutcome Refused(ErrorCode error, string message) => new(null, false, null, error, message);
}
