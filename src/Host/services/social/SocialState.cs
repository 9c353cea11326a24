using Casino.Host;

/// <summary>The social side's class state for one run: the manager and Sign in with Apple's pending requests.</summary>
internal sealed class SocialState
{
    public FacebookManager? Manager { get; set; }

    public SignInWithApple? AppleInstance { get; set; }

    public Action<Casino.Platform.AppleLoginResult>? PendingLogin { get; set; }

    public Action<Casino.Platform.AppleCredentialState>? PendingCredentialState { get; set; }

    /// <summary>Platform answers waiting for the main thread; the platform may answer on any thread.</summary>
    public Queue<Action> MainThreadActions { get; } = new();

    public static SocialState Current => HostRun.Current.Player.GetOrAdd(() => new SocialState());
}
