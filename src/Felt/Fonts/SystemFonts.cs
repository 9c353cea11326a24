using System.Diagnostics;

namespace Felt;

/// <summary>
/// Finds the system's sans-serif font files: through fontconfig (<c>fc-match</c>) where it exists,
/// else by well-known file names in the usual font folders of Linux, macOS and Windows.
/// </summary>
internal static class SystemFonts
{
    private static readonly string[][] KnownFiles =
    [
        ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "Arial.ttf", "arial.ttf", "NotoSans-Regular.ttf", "FreeSans.ttf", "Helvetica.ttc", "segoeui.ttf", "Verdana.ttf"],
        ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "Arial Bold.ttf", "arialbd.ttf", "NotoSans-Bold.ttf", "FreeSansBold.ttf", "segoeuib.ttf", "Verdana Bold.ttf"],
        ["DejaVuSans-Oblique.ttf", "LiberationSans-Italic.ttf", "Arial Italic.ttf", "ariali.ttf", "NotoSans-Italic.ttf", "FreeSansOblique.ttf", "segoeuii.ttf", "Verdana Italic.ttf"],
        ["DejaVuSans-BoldOblique.ttf", "LiberationSans-BoldItalic.ttf", "Arial Bold Italic.ttf", "arialbi.ttf", "NotoSans-BoldItalic.ttf", "FreeSansBoldOblique.ttf", "segoeuiz.ttf", "Verdana Bold Italic.ttf"],
    ];

    private static readonly Lazy<string?[]> SansSerifFiles = new(FindSansSerif, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The sans-serif faces' files, looked up once per process.</summary>
    public static string?[] SansSerif => SansSerifFiles.Value;

    /// <summary>Starts the one look-up of <see cref="SansSerif"/> on the thread pool, so the first text
    /// does not wait for fontconfig; a caller that needs it sooner waits for the look-up under way.</summary>
    public static void FindSansSerifAhead()
    {
        if (!SansSerifFiles.IsValueCreated)
        {
            ThreadPool.QueueUserWorkItem(static _ => _ = SansSerifFiles.Value);
        }
    }

    /// <summary>The file of the sans-serif face of each style (index = <see cref="FontStyle"/>), null where none was found.</summary>
    public static string?[] FindSansSerif()
    {
        var files = new string?[4];

        // The four questions go to fontconfig at once: each is a process of its own.
        string[] patterns = ["sans-serif", "sans-serif:bold", "sans-serif:italic", "sans-serif:bold:italic"];
        var asked = patterns.Select(StartFontConfig).ToArray();
        var answers = asked.Select(FinishFontConfig).ToArray();
        if (answers[0] is { } regular)
        {
            files[0] = regular.File;
            files[1] = Styled(answers[1], bold: true, italic: false);
            files[2] = Styled(answers[2], bold: false, italic: true);
            files[3] = Styled(answers[3], bold: true, italic: true);
            return files;
        }

        var known = IndexFontFolders();
        for (var style = 0; style < 4; style++)
        {
            foreach (var name in KnownFiles[style])
            {
                if (known.TryGetValue(name, out var path))
                {
                    files[style] = path;
                    break;
                }
            }
        }

        return files;
    }

    /// <summary>The regular face's file of a font family, by fontconfig; null without fontconfig.</summary>
    public static string? FindFamily(string family) => FontConfig(family)?.File;

    /// <summary>The usual font folders of this machine.</summary>
    public static IEnumerable<string> FontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome))
        {
            yield return Path.Combine(dataHome, "fonts");
        }

        yield return Path.Combine(home, ".local", "share", "fonts");
        yield return Path.Combine(home, ".fonts");
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        yield return Path.Combine(home, "Library", "Fonts");
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        yield return "/System/Library/Fonts/Supplemental";
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows))
        {
            yield return windows;
        }
    }

    private static string? Styled(Match? match, bool bold, bool italic)
    {
        // fontconfig answers every request with its best match, which may be the regular face.
        if (match is not { } m || (bold && m.Weight < 150) || (italic && m.Slant == 0) || (!bold && m.Weight >= 150))
        {
            return null;
        }

        return m.File;
    }

    private static Match? FontConfig(string pattern) => FinishFontConfig(StartFontConfig(pattern));

    private static Process? StartFontConfig(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}|%{weight}|%{slant}");
            start.ArgumentList.Add(pattern);
            return Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    private static Match? FinishFontConfig(Process? process)
    {
        if (process is null)
        {
            return null;
        }

        using (process)
        {
            try
            {
                var output = process.StandardOutput.ReadToEnd();
                if (!process.WaitForExit(5000) || process.ExitCode != 0)
                {
                    return null;
                }

                var parts = output.Trim().Split('|');
                if (parts.Length != 3 || !File.Exists(parts[0]) || !IsLoadable(parts[0]))
                {
                    return null;
                }

                _ = int.TryParse(parts[1], out var weight);
                _ = int.TryParse(parts[2], out var slant);
                return new Match(parts[0], weight, slant);
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException)
            {
                return null;
            }
        }
    }

    private static bool IsLoadable(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc";

    private static Dictionary<string, string> IndexFontFolders()
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
        foreach (var folder in FontFolders())
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(folder, "*", options))
            {
                if (IsLoadable(file))
                {
                    found.TryAdd(Path.GetFileName(file), file);
                }
            }
        }

        return found;
    }

    private readonly record struct Match(string File, int Weight, int Slant);
}
