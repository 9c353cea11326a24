namespace Casino.Platform;

/// <summary>
/// The social network's SDK: start-up, login with read permissions, the access token, Graph
/// requests, link sharing, app requests and app events. Completions run on the main thread.
/// </summary>
public interface ISocialNetworkSdk
{
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>The current access token; null while nobody is logged in.</summary>
    SocialAccessToken? CurrentAccessToken { get; }

    void Init(Action onInitComplete, Action<bool> onHideUnity);

    /// <summary>Tells the network the app was launched (its app-launch event).</summary>
    void ActivateApp();

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult?> completion);

    void LogOut();

    /// <summary>A Graph API GET of <paramref name="query"/> (a path with its query string).</summary>
    void GraphGet(string query, Action<SocialResult?> completion);

    void ShareLink(string url, string title, string description, string? picture, Action<SocialResult?> completion);

    void AppRequest(SocialAppRequest request, Action<SocialResult?> completion);

    void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters);

    void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object> parameters);
}
