using Felt;

namespace Casino.Sandbox;

/// <summary>
/// The desktop form of the maker's plug-in activity: on the phone the running activity is the
/// plug-in's class, so the same object answers the device id, saves pictures and grants storage.
/// </summary>
public sealed class SandboxActivity
{
    private static string? _picturesFolder;

    public SandboxActivity()
    {
    }

    /// <summary>The one running activity.</summary>
    public static SandboxActivity Current { get; } = new();

    /// <summary>Where saved pictures go: the "Pictures" folder of the data root, set at install.</summary>
    public static string PicturesFolder
    {
        get => _picturesFolder ?? throw new InvalidOperationException("The sandbox is not installed: call SandboxServices.Install at start.");
        internal set => _picturesFolder = value;
    }

    /// <summary>A stable id of this machine and user, never the raw machine id.</summary>
    public static string getUDID(AndroidJavaObject activity)
    {
        ArgumentNullException.ThrowIfNull(activity);
        return SystemInfo.deviceUniqueIdentifier;
    }

    /// <summary>Copies a written PNG into the pictures folder under <paramref name="fileName"/>, as the phone's gallery would keep it.</summary>
    public void savePng(string fullPath, string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullPath);
        if (string.IsNullOrEmpty(fileName) || PackagePath.Normalize(fileName) != fileName || fileName.Contains('/'))
        {
            throw new ArgumentException($"The picture name '{fileName}' is not a plain file name.", nameof(fileName));
        }

        if (!File.Exists(fullPath))
        {
            throw new FileNotFoundException($"The picture '{fullPath}' to save does not exist; write it before saving it.", fullPath);
        }

        Directory.CreateDirectory(PicturesFolder);
        File.Copy(fullPath, Path.Combine(PicturesFolder, fileName), overwrite: true);
    }

    /// <summary>The desktop lets the game write its own folders, so storage is always granted.</summary>
    public bool requestPermission() => true;

    public string getPackageName() => Application.identifier;

    public SandboxActivity getApplicationContext() => this;

    public string getPackageCodePath() => Application.dataPath;

    public override string ToString() => "Activity " + Application.identifier;
}
