using Felt;

namespace Casino.Sandbox.Tests;

/// <summary>
/// One run of the game over a data root: a headless player with the sandbox installed. Several
/// runs in a row over the same root stand for the game being closed and started again; each new
/// player is a new host run, so the reminders' numbering and the installed services start afresh.
/// </summary>
internal sealed class SandboxRun : IDisposable
{
    public SandboxRun(string dataRoot, IDesktopNotifier? notifier)
    {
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
    }

    private void OnLog(string text, string stack, LogType type)
    {
        lock (Logs)
        {
            Logs.Add(text);
        }
    }
}
