using Felt;

namespace Hexcore;

/// <summary>The roots of the built-in assets folder for one platform, as URL and as file-system prefix.</summary>
internal sealed record ResourceRoots(string ApplicationPath, string ProductPathWithProtocol, string ProductPathWithoutFileProtocol)
{
    /// <summary>
    /// The roots on <paramref name="platform"/>. <paramref name="dataPath"/> is the application's data
    /// (on Android the package file), <paramref name="builtInFolder"/> the platform's built-in assets
    /// folder and <paramref name="productFolder"/> the authoring tool's product folder (asked only there).
    /// An unknown platform fails the framework assertion.
    /// </summary>
    public static ResourceRoots For(RuntimePlatform platform, string fileProtocol, string dataPath, string builtInFolder, Func<string> productFolder)
    {
        switch (platform)
        {
            case RuntimePlatform.Android:
                var jar = "jar:" + fileProtocol + dataPath + "!/assets";
                return new ResourceRoots(jar, jar + "/", dataPath + "!/assets/");
            case RuntimePlatform.IPhonePlayer:
                var escaped = fileProtocol + EscapePath(builtInFolder);
                return new ResourceRoots(escaped, escaped + "/", builtInFolder + "/");
            case RuntimePlatform.OSXPlayer or RuntimePlatform.WindowsPlayer
                or RuntimePlatform.WSAPlayerX86 or RuntimePlatform.WSAPlayerX64 or RuntimePlatform.WSAPlayerARM:
                var folder = builtInFolder.Replace('\\', '/');
                return new ResourceRoots(fileProtocol + dataPath, fileProtocol + folder + "/", folder + "/");
            case RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor:
                var product = productFolder().Replace('\\', '/');
                return new ResourceRoots(fileProtocol + product, fileProtocol + product + "/", product + "/");
            default:
                Debuger.Assert(false, "Unsupported platform for resource paths: {0}", platform);
                throw new PlatformNotSupportedException(platform.ToString());
        }
    }

    // Escapes each folder name for a URL but keeps the separators.
    private static string EscapePath(string path) =>
        string.Join('/', path.Replace('\\', '/').Split('/').Select(Uri.EscapeDataString));
}
