namespace Casino.Platform;

/// <summary>The platform's Sign in with Apple requests; a platform without them has none installed.</summary>
public interface IAppleSignInPlatform
{
    /// <summary>Starts a login; the completion may run on any thread.</summary>
    void LoginWithAppleId(Action<AppleLoginResult> completion);

    /// <summary>Asks for the credential state of a user id; the completion may run on any thread.</summary>
    void GetCredentialState(string userId, Action<AppleCredentialState> completion);
}
