using System.Diagnostics;

namespace Felt;

/// <summary>
/// Opens web and mail links with the system's handler. Only http, https and mailto links are
/// passed on; the link goes to the opener as one argument, never through a shell.
/// </summary>
public static class UrlOpener
{
    /// <summary>When set, links go here instead of to the system (tests capture them with it).</summary>
    public static Action<string>? Override { get; set; }

    /// <summary>Opens <paramref name="url"/>; false (with a warning) when it is refused or no opener could start.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            EngineLog.LogWarning($"OpenURL refused '{url}': only http, https and mailto links are opened.");
            return false;
        }

        var text = uri.OriginalString;
        if (Override is { } capture)
        {
            capture(text);
            return true;
        }

        try
        {
            using var process = Process.Start(StartInfo(text));
            return process is not null || OperatingSystem.IsWindows();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            EngineLog.LogWarning($"OpenURL could not start the system's link opener: {ex.Message}");
            return false;
        }
    }

    internal static bool IsAllowed(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0
            || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }

        uri = parsed;
        return parsed.Scheme is "http" or "https" or "mailto";
    }

    private static ProcessStartInfo StartInfo(string url)
    {
        if (OperatingSystem.IsWindows())
        {
            // The shell's protocol handler opens the link; no command interpreter reads it.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }

        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }
}
