using System.Security.Cryptography;
using System.Text;

namespace Felt.Networking;

/// <summary>
/// The download cache of asset bundles, kept in the temporary cache folder under "Bundles".
/// Each (URL, version) is one file named by a hash of both, so no URL text ever becomes a path.
/// </summary>
public static class Caching
{
    private const string Extension = ".bundle";
    private static readonly Lock Gate = new();

    /// <summary>The number of bundles held.</summary>
    public static int cacheCount
    {
        get
        {
            lock (Gate)
            {
                var folder = Folder(create: false);
                return Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + Extension).Length : 0;
            }
        }
    }

    /// <summary>The bytes the held bundles take on disk.</summary>
    public static long spaceOccupied
    {
        get
        {
            lock (Gate)
            {
                var folder = Folder(create: false);
                return Directory.Exists(folder)
                    ? new DirectoryInfo(folder).EnumerateFiles("*" + Extension).Sum(f => f.Length)
                    : 0;
            }
        }
    }

    /// <summary>True when the folder can be written.</summary>
    public static bool ready
    {
        get
        {
            try
            {
                Folder(create: true);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                return false;
            }
        }
    }

    /// <summary>Removes every held bundle; false when some could not be removed.</summary>
    public static bool ClearCache()
    {
        lock (Gate)
        {
            var folder = Folder(create: false);
            if (!Directory.Exists(folder))
            {
                return true;
            }

            var ok = true;
            foreach (var file in Directory.GetFiles(folder))
            {
                try
                {
                    File.Delete(file);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    EngineLog.LogWarning($"Could not remove the cached bundle {file}: {ex.Message}");
                    ok = false;
                }
            }

            return ok;
        }
    }

    /// <summary>Removes one held version; false when it was not held.</summary>
    public static bool ClearCachedVersion(string url, uint version)
    {
        lock (Gate)
        {
            var file = FileFor(url, version, create: false);
            if (!File.Exists(file))
            {
                return false;
            }

            File.Delete(file);
            return true;
        }
    }

    public static bool IsVersionCached(string url, uint version)
    {
        lock (Gate)
        {
            return File.Exists(FileFor(url, version, create: false));
        }
    }

    /// <summary>Records that a held version was used now; false when it is not held.</summary>
    public static bool MarkAsUsed(string url, uint version)
    {
        lock (Gate)
        {
            var file = FileFor(url, version, create: false);
            if (!File.Exists(file))
            {
                return false;
            }

            File.SetLastWriteTimeUtc(file, DateTime.UtcNow);
            return true;
        }
    }

    internal static bool TryRead(string url, uint version, out byte[] bytes)
    {
        lock (Gate)
        {
            var file = FileFor(url, version, create: false);
            if (!File.Exists(file))
            {
                bytes = [];
                return false;
            }

            bytes = File.ReadAllBytes(file);
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow);
            return true;
        }
    }

    internal static void Store(string url, uint version, ReadOnlySpan<byte> bytes)
    {
        lock (Gate)
        {
            var file = FileFor(url, version, create: true);
            var temp = file + ".part";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
            }

            File.Move(temp, file, overwrite: true);
        }
    }

    private static string FileFor(string url, uint version, bool create)
    {
        ArgumentNullException.ThrowIfNull(url);
        var key = SHA256.HashData(Encoding.UTF8.GetBytes(url + "\n" + version.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return Path.Combine(Folder(create), Convert.ToHexStringLower(key) + Extension);
    }

    private static string Folder(bool create)
    {
        var folder = Path.Combine(Application.temporaryCachePath, "Bundles");
        if (create)
        {
            Directory.CreateDirectory(folder);
        }

        return folder;
    }
}
