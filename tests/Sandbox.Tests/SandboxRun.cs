using Casino.Platform;
using Felt;

namespace Casino.Sandbox.Tests;

/// <summary>
/// One run of the game over a data root: a headless player with the sandbox installed. Several
/// runs in a row over the same root stand for the game being closed and started again.
/// </summary>
internal sealed class SandboxRun : IDisposable
{
    public SandboxRun(string dataRoot, IDesktopNotifier? notifier)
    {
        NewRunOfSender.Begin();
        EngineLog.logMessageReceived += OnLog;
        Player = new Player(new PlayerOptions { DataDirectory = dataRoot, UsePreferences = false });
        Services = SandboxServices.Install(Player, notifier);
    }

    public Player Player { get; }

    public SandboxServices Services { get; }

    public List<string> Logs { get; } = new();

    public void Dispose()
    {
        EngineLog.logMessageReceived -= OnLog;
        Player.Dispose();
        PlatformServices.Attribution = null;
        PlatformServices.Notifications = null;
    }

    private void OnLog(string text, string stack, LogType type)
    {
        lock (Logs)
        {
            Logs.Add(text);
        }
    }

    /// <summary>The sender's run state starts afresh with each process; a new run here starts it afresh too.</summary>
    private sealed class NewRunOfSender : AndroidNotificationSender
    {
        public static void Begin()
        {
            _isInitialized = false;
            _notificationId = 1;
        }
    }
}
