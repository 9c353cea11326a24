using Casino.Platform;

namespace Host.Tests.Services;

public sealed class SignInWithAppleTests
{
    [Fact]
    public void On_android_nothing_answers_so_a_second_request_fails_while_the_first_waits()
    {
        using var host = new ServiceHost();
        var apple = SignInWithApple.GetInstance();
        Assert.Same(apple, SignInWithApple.GetInstance());

        host.Lua("CS.SignInWithApple.GetInstance():ReqLogin()");
        host.Frames(5);
        Assert.Equal(1, host.Sandbox.Count("LoginInternal"));
        var error = Assert.Throws<InvalidOperationException>(apple.ReqLogin);
        Assert.Equal("Login called while another login is in progress", error.Message);

        apple.CheckAuth("001");
        Assert.Equal("Credential state fetch called while another request is in progress", Assert.Throws<InvalidOperationException>(() => apple.CheckAuth("001")).Message);
        Assert.Empty(host.Reports());
    }

    [Theory]
    [InlineData(null, "OnSignInSuccess displayName=Ava Sterling,email=,idToken=header.body.sig,userId=001.abc")]
    [InlineData("The user canceled the authorization.", "OnSignInFailed reason=The user canceled the authorization.")]
    public void A_platform_that_answers_from_another_thread_reaches_the_table_on_the_main_thread(string? error, string report)
    {
        using var host = new ServiceHost();
        var platform = new ThreadedPlatform(new AppleLoginResult("001.abc", null, "Ava Sterling", "header.body.sig", error), AppleCredentialState.Authorized);
        PlatformServices.AppleSignIn = platform;
        var apple = SignInWithApple.GetInstance();

        apple.ReqLogin();
        Assert.Empty(host.Reports());
        host.Frames(1);
        Assert.Equal([report], host.Reports());

        // The first login has ended, so another may start; the token is logged as a digest only.
        apple.ReqLogin();
        host.Frames(1);
        Assert.Equal(2, host.Reports().Count);
        Assert.DoesNotContain(host.Sandbox.AllLines(), l => l.Contains("header.body.sig", StringComparison.Ordinal));
        Assert.Equal(2, host.Sandbox.Count("SignInWithApple: 1 queued actions"));

        apple.CheckAuth("001.abc");
        host.Frames(1);
        Assert.Equal("OnCredentialState result=true", host.Reports()[^1]);
    }

    /// <summary>A platform whose answers come on a thread of its own, as a phone's do.</summary>
    private sealed class ThreadedPlatform(AppleLoginResult login, AppleCredentialState state) : IAppleSignInPlatform
    {
        public void LoginWithAppleId(Action<AppleLoginResult> completion) => OnThread(() => completion(login));

        public void GetCredentialState(string userId, Action<AppleCredentialState> completion) => OnThread(() => completion(state));

        private static void OnThread(Action answer)
        {
            var thread = new Thread(() => answer());
            thread.Start();
            thread.Join();
        }
    }
}
