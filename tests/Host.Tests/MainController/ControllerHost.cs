using Casino.Platform;
using Casino.Testing.Host;
using Felt;
using Hexkit;

namespace Host.Tests.MainControllerTests;

/// <summary>
/// A host sandbox with the main controller on a persistent object, started by one frame, in a
/// run of its own; the engine's network and link stand-ins are cleared around it.
/// </summary>
internal sealed class ControllerHost : IDisposable
{
    public ControllerHost(string appConfigs = "", bool usePreferences = false, bool start = true)
    {
        ClearEngineStandIns();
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
        ClearEngineStandIns();
    }

    // The engine's stand-ins are the process's, not the host run's.
    private static void ClearEngineStandIns()
    {
        NetworkReachabilityProbe.Override = null;
        UrlOpener.Override = null;
    }
}
