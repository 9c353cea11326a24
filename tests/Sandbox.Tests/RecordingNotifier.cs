namespace Casino.Sandbox.Tests;

/// <summary>Stands in for the desktop's notifier, which a test machine may lack; it can also fail like one.</summary>
internal sealed class RecordingNotifier(bool works = true) : IDesktopNotifier
{
    public List<string> Shown { get; } = new();

    public bool Show(string title, string text)
    {
        if (works)
        {
            Shown.Add(title + ": " + text);
        }

        return works;
    }
}
