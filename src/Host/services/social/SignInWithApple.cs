using Casino.Host;
using Casino.Platform;
using Felt;
using Felt.Lua;
using Hexcore;
using Hexkit;

/// <summary>
/// Sign in with Apple for the scripts, answering the Lua table "SignInWithApple". On Android, where
/// the game runs, the platform has neither request, so nothing ever answers there; the contract
/// holds for platforms that do.
/// </summary>
public sealed class SignInWithApple : Behaviour
{
    public LuaEnv? luaEnv;

    public ISignInWithApple? iSignInWithApple;

    public static SignInWithApple? instance
    {
        get => SocialState.Current.AppleInstance;
        set => SocialState.Current.AppleInstance = value;
    }

    public static SignInWithApple GetInstance()
    {
        if (instance is { IsDestroyed: false } live)
        {
            return live;
        }

        var holder = new SceneObject("SignInWithApple");
        DontDestroyOnLoad(holder);
        instance = holder.AddComponent<SignInWithApple>();
        return instance;
    }

    public void ReqLogin()
    {
        var state = SocialState.Current;
        if (state.PendingLogin is not null)
        {
            throw new InvalidOperationException("Login called while another login is in progress");
        }

        state.PendingLogin = OnLogin;
        if (PlatformServices.AppleSignIn is { } platform)
        {
            platform.LoginWithAppleId(result => Enqueue(() => Complete(result)));
        }
        else
        {
            Log.Info("LoginInternal");
        }
    }

    public void CheckAuth(string id)
    {
        var state = SocialState.Current;
        if (state.PendingCredentialState is not null)
        {
            throw new InvalidOperationException("Credential state fetch called while another request is in progress");
        }

        state.PendingCredentialState = OnCredentialState;
        PlatformServices.AppleSignIn?.GetCredentialState(id, result => Enqueue(() => Complete(result)));
    }

    protected override void Update()
    {
        var queue = SocialState.Current.MainThreadActions;
        while (true)
        {
            Action next;
            lock (queue)
            {
                if (queue.Count == 0)
                {
                    return;
                }

                Log.Info("SignInWithApple: {0} queued actions", queue.Count);
                next = queue.Dequeue();
            }

            next();
        }
    }

    private static void Enqueue(Action action)
    {
        var queue = SocialState.Current.MainThreadActions;
        lock (queue)
        {
            queue.Enqueue(action);
        }
    }

    private static void Complete(AppleLoginResult result)
    {
        var state = SocialState.Current;
        var completion = state.PendingLogin;
        state.PendingLogin = null;
        completion?.Invoke(result);
    }

    private static void Complete(AppleCredentialState result)
    {
        var state = SocialState.Current;
        var completion = state.PendingCredentialState;
        state.PendingCredentialState = null;
        completion?.Invoke(result);
    }

    private void OnLogin(AppleLoginResult result)
    {
        // The identity token is a credential: the log gets its digest.
        Log.Info(
            "SignInWithApple login: userId = {0}; email = {1}; displayName = {2}; idToken = {3}; error = {4}",
            result.UserId, result.Email, result.DisplayName, SecretDigest.Of(result.IdToken), result.Error);
        if (!BindScripts())
        {
            return;
        }

        if (!string.IsNullOrEmpty(result.Error))
        {
            Report(iSignInWithApple!.OnSignInFailed, ("reason", result.Error));
        }
        else
        {
            Report(iSignInWithApple!.OnSignInSuccess, ("idToken", result.IdToken ?? ""), ("displayName", result.DisplayName ?? ""), ("email", result.Email ?? ""), ("userId", result.UserId ?? ""));
        }
    }

    private void OnCredentialState(AppleCredentialState state)
    {
        if (BindScripts())
        {
            Report(iSignInWithApple!.OnCredentialState, ("result", state == AppleCredentialState.Authorized));
        }
    }

    private bool BindScripts()
    {
        luaEnv ??= LuaModule.Instance.ENV;
        if (iSignInWithApple is null && luaEnv?.Globals["SignInWithApple"] is LuaTable table)
        {
            iSignInWithApple = new SignInWithAppleISignInWithAppleBridge(table);
        }

        return iSignInWithApple is not null;
    }

    private void Report(Action<LuaTable> function, params (string Key, object? Value)[] values)
    {
        using var table = luaEnv!.NewTable();
        foreach (var (key, value) in values)
        {
            table.Set(key, value);
        }

        function(table);
    }
}
