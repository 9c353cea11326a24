using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Felt;

/// <summary>Facts about the device: its identity, model, memory, processors and graphics.</summary>
public static class SystemInfo
{
    // Mixed into the device identifier so it is ours alone and cannot be matched with other programs' ids.
    private const string IdentifierSalt = "felt.device-id.v1";

    private static readonly Lazy<string> Identifier = new(ComputeDeviceIdentifier);
    private static readonly Lazy<string> Model = new(ReadDeviceModel);

    /// <summary>A stable id of this machine and user: a SHA-256 digest (hex) of the machine id, the user name and a salt, never the machine id itself.</summary>
    public static string deviceUniqueIdentifier => Identifier.Value;

    public static string deviceModel => Model.Value;

    public static string deviceName => Environment.MachineName;

    public static string operatingSystem => RuntimeInformation.OSDescription;

    /// <summary>Memory the process may use, in megabytes.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static int processorCount => Environment.ProcessorCount;

    public static string processorType => RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>The graphics API and version; set by the back end that opened the window.</summary>
    public static string graphicsDeviceVersion { get; internal set; } = "Headless";

    /// <summary>The graphics device's name; set by the back end that opened the window.</summary>
    public static string graphicsDeviceName { get; internal set; } = "None";

    public static int maxTextureSize { get; internal set; } = 16384;

    /// <summary>
    /// Whether textures of a format can be used. Pixels are kept as RGBA32 on the desktop, so formats
    /// that are decoded to it are supported; ASTC, which desktop GPUs do not read, is not.
    /// </summary>
    public static bool SupportsTextureFormat(TextureFormat format) => format switch
    {
        TextureFormat.ASTC_4x4 or TextureFormat.ASTC_5x5 or TextureFormat.ASTC_6x6
            or TextureFormat.ASTC_8x8 or TextureFormat.ASTC_10x10 or TextureFormat.ASTC_12x12 => false,
        _ => Enum.IsDefined(format),
    };

    internal static string ComputeDeviceIdentifier(string machineId, string userName)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes($"{machineId}\n{userName}\n{IdentifierSalt}"));
        return Convert.ToHexString(digest).ToLowerInvariant();
    }

    /// <summary>The operating system's id of this machine, or the host name where it keeps none.</summary>
    internal static string ReadMachineId()
    {
        if (OperatingSystem.IsWindows())
        {
            var guid = Microsoft.Win32.Registry.GetValue(@"HKEY_LOCAL_MACHINE\SOFTWARE\Microsoft\Cryptography", "MachineGuid", null) as string;
            if (!string.IsNullOrWhiteSpace(guid))
            {
                return guid.Trim();
            }
        }
        else if (OperatingSystem.IsMacOS())
        {
            var uuid = ReadMacPlatformUuid();
            if (!string.IsNullOrWhiteSpace(uuid))
            {
                return uuid;
            }
        }
        else
        {
            foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
            {
                try
                {
                    var id = File.ReadAllText(file).Trim();
                    if (id.Length > 0)
                    {
                        return id;
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Try the next place; some containers have neither.
                }
            }
        }

        return "host:" + Environment.MachineName;
    }

    private static string ComputeDeviceIdentifier() => ComputeDeviceIdentifier(ReadMachineId(), Environment.UserName);

    private static string? ReadMacPlatformUuid()
    {
        try
        {
            var start = new ProcessStartInfo("ioreg") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in new[] { "-rd1", "-c", "IOPlatformExpertDevice" })
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start);
            var output = process?.StandardOutput.ReadToEnd() ?? "";
            process?.WaitForExit(5000);
            foreach (var line in output.Split('\n'))
            {
                if (line.Contains("IOPlatformUUID", StringComparison.Ordinal))
                {
                    var parts = line.Split('"');
                    return parts.Length >= 4 ? parts[3] : null;
                }
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            // Without ioreg the host name stands in.
        }

        return null;
    }

    private static string ReadDeviceModel()
    {
        static string? Read(string path)
        {
            try
            {
                return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        var vendor = Read("/sys/devices/virtual/dmi/id/sys_vendor");
        var product = Read("/sys/devices/virtual/dmi/id/product_name");
        var model = string.Join(' ', new[] { vendor, product }.Where(s => !string.IsNullOrWhiteSpace(s)));
        return model.Length > 0 ? model : $"PC ({RuntimeInformation.ProcessArchitecture})";
    }
}
