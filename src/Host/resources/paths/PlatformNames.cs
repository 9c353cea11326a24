using Casino.Host;
using Felt;

namespace Hexcore;

/// <summary>
/// The platform a run reports and the names its builds go by: bundles are published per platform
/// (and per texture quality), so the name picks the bundles' folder and the platform manifest.
/// </summary>
internal static class PlatformNames
{
    /// <summary>The platform the roots are computed for (the player's; a test player may report another).</summary>
    public static RuntimePlatform Running => Application.platform;

    public static bool IsAuthoringTool => Running is RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor;

    /// <summary>The platform's name with the quality's upper-cased name after it, except for the default quality.</summary>
    public static string BuildPlatformName
    {
        get
        {
            var quality = HostRun.Current.Resources.Quality;
            return quality == HxResourceQuality.Sd
                ? GetBuildPlatformName()
                : GetBuildPlatformName() + quality.ToString().ToUpperInvariant();
        }
    }

    public static string GetBuildPlatformName()
    {
        switch (Running)
        {
            case RuntimePlatform.Android:
                return "Android";
            case RuntimePlatform.IPhonePlayer:
                return "iOS";
            // The authoring tool builds for the desktop it runs on.
            case RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor:
                return "MacOS";
            case RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor:
                return "Windows";
            case RuntimePlatform.WSAPlayerX86 or RuntimePlatform.WSAPlayerX64 or RuntimePlatform.WSAPlayerARM:
                return "WSA";
            default:
                Debuger.Assert(false, "Unsupported build platform: {0}", Running);
                return "Windows";
        }
    }
}
