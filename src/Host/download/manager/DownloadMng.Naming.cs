using Felt;

/// <summary>The naming operations: where a package's manifest and files live, locally and on the server.</summary>
public partial class DownloadMng
{
    public virtual string getLocalManifestPath(string packageName) => "Slots/project_" + packageName;

    public virtual string getServerManifestPath(string packageName) =>
        (IsTestBuild ? "SlotsSkinTest/skin_v" : "SlotsSkin/skin_v") + SlotPackageTag + "/" + packageName + "/";

    /// <summary>The preference key that receives the installed version of a package.</summary>
    public virtual string getUserDefaultSaveName(string packageName) => "SkinPackage_" + packageName;

    /// <summary>The manager's local folder (persistent data folder + <see cref="_path"/>), made when missing.</summary>
    public virtual string GetLocalPath()
    {
        var folder = Application.persistentDataPath + _path;
        Directory.CreateDirectory(folder);
        return folder;
    }

    public virtual string GetSavePath() => GetLocalPath();

    /// <summary>The preference key of the download list.</summary>
    public virtual string getDownloadingListLocalDataName() => "SlotsSkinDownloadingList";

    /// <summary>The main controller's test-build flag; false before there is a controller.</summary>
    protected static bool IsTestBuild => MainController.Instance is { isTestBuild: true };

    /// <summary>Server address of a package's manifest: server + server path + the local manifest's file name.</summary>
    internal string ServerManifestUrl(string packageName)
    {
        var local = getLocalManifestPath(packageName);
        var fileName = local[(local.LastIndexOf('/') + 1)..];
        return PackageServerUrl + getServerManifestPath(packageName) + fileName + ".manifest";
    }

    /// <summary>Where the copy of the server manifest is kept.</summary>
    internal string LocalManifestFile(string manifestPath) => GetLocalPath() + "/" + manifestPath + ".manifest";
}
