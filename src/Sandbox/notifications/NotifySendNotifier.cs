using System.Diagnostics;
using Felt;

namespace Casino.Sandbox;

/// <summary>
/// The Linux desktop's notifier, "notify-send". Texts come from scripts, so they go to it as
/// separate arguments, never through a shell; "--" stops a text from being read as an option.
/// </summary>
public sealed class NotifySendNotifier : IDesktopNotifier
{
    private readonly string _program;

    private NotifySendNotifier(string program) => _program = program;

    /// <summary>The notifier when "notify-send" is on the PATH of a Linux desktop session, else null (due notifications are then logged).</summary>
    public static NotifySendNotifier? Find()
    {
        // Without a graphical session notify-send starts but shows nothing, so the log is the better place.
        var hasSession = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!OperatingSystem.IsLinux() || !hasSession)
        {
            return null;
        }

        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, "notify-send");
            if (File.Exists(candidate))
            {
                return new NotifySendNotifier(candidate);
            }
        }

        return null;
    }

    public bool Show(string title, string text)
    {
        var start = new ProcessStartInfo(_program) { UseShellExecute = false };
        start.ArgumentList.Add("--app-name=Casino");
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(title);
        start.ArgumentList.Add(text);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.LogWarning($"notify-send could not be started: {ex.Message}");
            return false;
        }
    }
}
