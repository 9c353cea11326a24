using Casino.Host;
using Felt;

namespace Hexcore;

/// <summary>
/// The framework's asset reader on Android: files inside the installed package cannot be opened
/// as files, so existence checks and reads go to a Java class through the engine's bridge. Paths
/// are relative to the package's assets root.
/// </summary>
public static class HexcoreAndroidPlugin
{
    /// <summary>The Java class of the asset reader; the desktop player registers <see cref="DesktopAssetReader"/> under it.</summary>
    public const string AssetReaderClassName = "com.hexcore.android.HexcorePlugin";

    /// <summary>The Java class, made on first use and kept for the run.</summary>
    private static AndroidJavaClass AssetReader
    {
        get
        {
            var state = HostRun.Current.Resources;
            if (state.AssetReader is null)
            {
                try
                {
                    state.AssetReader = new AndroidJavaClass(AssetReaderClassName);
                }
                catch (AndroidJavaException ex)
                {
                    throw new InvalidOperationException(
                        $"The framework's Android library is missing from this Android build: the class '{AssetReaderClassName}' cannot be created ({ex.Message}). "
                        + "Add the framework's Android library to the build (on the desktop, register DesktopAssetReader at start-up).",
                        ex);
                }
            }

            return state.AssetReader;
        }
    }

    public static bool IsAssetExists(string path) => AssetReader.CallStatic<bool>("isAssetExists", path);

    public static string? GetAssetString(string path) => AssetReader.CallStatic<string?>("getAssetString", path);

    public static byte[]? GetAssetBytes(string path) => AssetReader.CallStatic<byte[]?>("getAssetBytes", path);
}
