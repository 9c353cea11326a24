using System.Runtime.InteropServices;

namespace Felt;

/// <summary>
/// The per-user data folders: <c>files/</c> (persistent data), <c>cache/</c> (temporary cache)
/// and <c>prefs.db</c> (preferences). Paths are absolute and use '/' on every system, as game
/// code joins them with '/'.
/// </summary>
public sealed class DataRoot
{
    /// <summary>Resolves the root for this user, or uses overrideDirectory, and creates the folders.</summary>
    public DataRoot(string? overrideDirectory, string applicationName)
        : this(ResolveRoot(overrideDirectory, applicationName, HostFolders.Current()))
    {
    }

    private DataRoot(string root)
    {
        Root = root;
        PersistentDataPath = root + "/files";
        TemporaryCachePath = root + "/cache";
        PreferencesPath = root + "/prefs.db";
        Create(Root);
        Create(PersistentDataPath);
        Create(TemporaryCachePath);
    }

    /// <summary>Which family of operating system decides the default location.</summary>
    internal enum HostKind
    {
        Linux,
        MacOS,
        Windows,
    }

    public string Root { get; }

    public string PersistentDataPath { get; }

    public string TemporaryCachePath { get; }

    public string PreferencesPath { get; }

    /// <summary>The root folder without creating anything; the system and its folders are passed in.</summary>
    internal static string ResolveRoot(string? overrideDirectory, string applicationName, HostFolders host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!string.IsNullOrWhiteSpace(overrideDirectory))
        {
            return Normalize(Path.GetFullPath(overrideDirectory));
        }

        CheckApplicationName(applicationName);
        string baseFolder;
        switch (host.Kind)
        {
            case HostKind.Linux:
                // The base directory spec says a relative XDG_DATA_HOME is invalid and must be ignored.
                var xdg = host.GetVariable("XDG_DATA_HOME");
                baseFolder = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                    ? xdg
                    : Path.Combine(RequireFolder(host.Home, "home"), ".local", "share");
                break;
            case HostKind.MacOS:
                baseFolder = Path.Combine(RequireFolder(host.Home, "home"), "Library", "Application Support");
                break;
            default:
                baseFolder = RequireFolder(host.ApplicationData, "application data");
                break;
        }

        return Normalize(Path.Combine(baseFolder, applicationName));
    }

    private static void CheckApplicationName(string applicationName)
    {
        if (string.IsNullOrWhiteSpace(applicationName) || applicationName is "." or ".."
            || applicationName.IndexOfAny(['/', '\\', ':']) >= 0 || applicationName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            throw new ArgumentException(
                "The application name '" + applicationName + "' cannot be used as a folder name; use a plain name such as \"Casino\".",
                nameof(applicationName));
        }
    }

    private static string RequireFolder(string? folder, string what)
    {
        if (string.IsNullOrEmpty(folder))
        {
            throw new InvalidOperationException(
                "The user's " + what + " folder is unknown, so there is no default data folder; start the game with --data-dir FOLDER.");
        }

        return folder;
    }

    private static string Normalize(string path)
    {
        var p = path.Replace('\\', '/');
        return p.Length > 1 && p.EndsWith('/') && !p.EndsWith(":/", StringComparison.Ordinal) ? p.TrimEnd('/') : p;
    }

    private static void Create(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException(
                "Cannot create the data folder '" + folder + "': " + e.Message + " Check its permissions or choose another folder with --data-dir.",
                e);
        }
    }

    /// <summary>What the default location depends on: the system and the user's folders.</summary>
    internal sealed record HostFolders(HostKind Kind, Func<string, string?> GetVariable, string? Home, string? ApplicationData)
    {
        public static HostFolders Current()
        {
            var kind = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? HostKind.Windows
                : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? HostKind.MacOS
                : HostKind.Linux;
            return new HostFolders(
                kind,
                Environment.GetEnvironmentVariable,
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
        }
    }
}
