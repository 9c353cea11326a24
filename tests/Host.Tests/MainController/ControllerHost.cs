using Casino.Platform;
using Felt;
using Hexkit;
using Host.Tests.Support;

namespace Host.Tests.MainControllerTests;

/// <summary>
/// A host sandbox with the main controller on a persistent object, started by one frame, and
/// every static the controller, the device utilities and the notification sender keep reset.
/// </summary>
internal sealed class ControllerHost : IDisposable
{
    public ControllerHost(string appConfigs = "", bool usePreferences = false, bool start = true)
    {
        ResetStatics();
        Sandbox = new HostSandbox(appConfigs: appConfigs, usePreferences: usePreferences);
        Root = new SceneObject("Game");
        global::MainController.DontDestroyOnLoad(Root);
        Controller = global::MainController.AddTo(Root);
        Input.SetAcceleration(new Vector3(0, 0, 0));
        if (start)
        {
            Sandbox.Player.Step(0.1f);
        }
    }

    public HostSandbox Sandbox { get; }

    public Player Player => Sandbox.Player;

    public TestInputSource Input => Player.TestInput!;

    public SceneObject Root { get; }

    public global::MainController Controller { get; }

    /// <summary>Counts how often an event of the controller is raised.</summary>
    public static Func<int> Counter(Felt.UI.UIEvent uiEvent)
    {
        var count = 0;
        uiEvent.AddListener(() => count++);
        return () => count;
    }

    public void Dispose()
    {
        Sandbox.Dispose();
        ResetStatics();
    }

    private static void ResetStatics()
    {
        global::MainController.ResetStatics();
        GameUtil.ResetStatics();
        AndroidNotificationSender.ResetStatics();
        PlatformServices.ResetStatics();
        LuaModule.ResetStatics();
        NetworkReachabilityProbe.Override = null;
        UrlOpener.Override = null;
    }
}
