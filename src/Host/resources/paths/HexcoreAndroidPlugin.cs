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

    private static AndroidJavaClass? _assetReader;

    /// <summary>The Java class, made on first use and kept.</summary>
    private static AndroidJavaClass AssetReader
    {
        get
        {
            if (_assetReader is null)
            {
                try
                {
                    _assetReader = new AndroidJavaClass(AssetReaderClassName);
                }
                catch (AndroidJavaException ex)
                {
                    throw new InvalidOperationException(
                        $"The framework's Android library is missing from this Android build: the class '{AssetReaderClassName}' cannot be created ({ex.Message}). "
                        + "Add the framework's Android library to the build (on the desktop, register DesktopAssetReader at start-up).",
                        ex);
                }
            }

            return _assetReader;
        }
    }

    public static bool IsAssetExists(string path) => AssetReader.CallStatic<bool>("isAssetExists", path);

    public static string? GetAssetString(string path) => AssetReader.CallStatic<string?>("getAssetString", path);

    public static byte[]? GetAssetBytes(string path) => AssetReader.CallStatic<byte[]?>("getAssetBytes", path);

    /// <summary>Forgets the Java class, so the next use creates it again (a new player, a new registration).</summary>
    internal static void Reset() => _assetReader = null;
}
