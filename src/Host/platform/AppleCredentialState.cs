namespace Casino.Platform;

/// <summary>The state of an Apple credential.</summary>
public enum AppleCredentialState
{
    Revoked,
    Authorized,
    NotFound,
}
