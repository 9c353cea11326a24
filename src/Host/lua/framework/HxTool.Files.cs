using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Felt;
using Felt.Networking;

namespace Hexcore;

public static partial class HxTool
{
    /// <summary>Whether the device reaches the network over a local-area (Wi-Fi) link.</summary>
    public static bool IsWifi() => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The URL of a local file ("file://" + path, "file:///" on Windows); URLs that already carry a scheme are kept.</summary>
    public static string FormatToAssetUrl(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains("://", StringComparison.Ordinal))
        {
            return path;
        }

        var protocol = HxResourceModule.GetFileProtocol();
        return protocol + (protocol.EndsWith("///", StringComparison.Ordinal) ? path.TrimStart('/') : path);
    }

    /// <summary>The MD5 digest of the rest of the stream, as 32 lower-case hex digits.</summary>
    public static string MD5_Stream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>
    /// The MD5 digest of a file in the persistent data or temporary cache folder, as 32 lower-case hex
    /// digits; a path outside them is refused.
    /// </summary>
    public static string MD5_File(string path)
    {
        using var stream = File.OpenRead(RequireInDataFolders(path));
        return MD5_Stream(stream);
    }

    public static string MD5_bytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexStringLower(MD5.HashData(bytes));
    }

    /// <summary>The middle 16 hex digits of the MD5 digest of the text's UTF-8 bytes.</summary>
    public static string MD5_16bit(string text) => MD5_bytes(Encoding.UTF8.GetBytes(text ?? ""))[8..24];

    /// <summary>
    /// Whether a file can be created in the folder; only the persistent data and temporary cache
    /// folders (and folders inside them) are tried, anything else is false.
    /// </summary>
    public static bool HasWriteAccessToFolder(string folderPath)
    {
        var folder = InDataFolders(folderPath);
        if (folder is null || !Directory.Exists(folder))
        {
            return false;
        }

        var probe = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".probe");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The first IPv4 address of the entry (else its first address), or "" when it has none.</summary>
    public static string GetIpAddressFromIpHostEntry(IPHostEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var address = entry.AddressList.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? entry.AddressList.FirstOrDefault();
        return address?.ToString() ?? "";
    }

    /// <summary>The IPv4 address of the first working network interface that is not loopback, else "127.0.0.1".</summary>
    public static string GetIpAddress()
    {
        // Read from the interfaces rather than a name lookup, which could block the frame.
        var address = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(u => u.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        return address?.ToString() ?? "127.0.0.1";
    }

    private static string RequireInDataFolders(string path) =>
        InDataFolders(path) ?? throw new ArgumentException(
            $"The path '{path}' is outside the app's data folders; only files in the persistent data or cache folder can be read this way.");

    /// <summary>
    /// The real path of <paramref name="path"/> when it is one of the data folders or lies inside one,
    /// else null with a warning. Judged by real path, so a link or a folder named like a data folder
    /// does not lead out.
    /// </summary>
    private static string? InDataFolders(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        string[] roots = [Application.persistentDataPath, Application.temporaryCachePath];
        if (new LocalUrlPolicy(roots, roots).Admit(path) is { } real)
        {
            return real;
        }

        Log.Warning("HxTool refused the path '{0}': it lies outside the persistent data and cache folders.", path);
        return null;
    }
}
