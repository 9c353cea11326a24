using Felt;
using Hexcore;

/// <summary>The download list: queueing, and its copy in the preferences.</summary>
public partial class DownloadMng
{
    /// <summary>Queues a package at a target version; a package already queued keeps its job and version.</summary>
    public void AddDownload(string slotPackageName, string tagetVersion, bool saveList)
    {
        if (slotPackageName is not null && m_downloadingList.ContainsKey(slotPackageName))
        {
            return;
        }

        if (!NameStaysInside(slotPackageName))
        {
            Log.Error(
                "Download refused: the package name '{0}' would put its manifest outside {1}; package names must be plain names.",
                slotPackageName, GetLocalPath());
            messageList.Add(new TempDownloadMessage(TempDownloadMessage.Failed, slotPackageName ?? "", 0f));
            return;
        }

        var job = new DownloadMode(GetLocalPath(), slotPackageName!, getLocalManifestPath(slotPackageName!), tagetVersion ?? "");
        m_downloadingList.Add(slotPackageName!, job);
        StartDownload();
        if (saveList)
        {
            saveDownloadingList();
        }
    }

    /// <summary>Writes the download list, in list order, under the manager's list key.</summary>
    public void saveDownloadingList()
    {
        var model = new DownloadingListModel
        {
            packageNameList = m_downloadingList.Values.Select(j => j.packageName + "_" + j.targetVersion).ToArray(),
        };
        Preferences.SetString(getDownloadingListLocalDataName(), model.ToJson());
    }

    /// <summary>
    /// Re-adds the packages of the saved download list, without saving it again. What a killed run
    /// left half written for them is removed first, before any of them starts a transfer.
    /// </summary>
    public void restoreDownloadingList()
    {
        var saved = Preferences.GetString(getDownloadingListLocalDataName(), "");
        if (saved.Length == 0)
        {
            return;
        }

        var restored = new List<(string Name, string Version)>();
        string? fault = null;
        try
        {
            foreach (var element in DownloadingListModel.FromJson(saved).packageNameList ?? [])
            {
                restored.Add(SplitListElement(element ?? throw new FormatException("The saved download list holds an element that is not text.")));
            }
        }
        catch (Exception ex)
        {
            fault = ex.Message;
        }

        try
        {
            foreach (var name in restored.Select(r => r.Name).Where(n => !m_downloadingList.ContainsKey(n)).Distinct())
            {
                ClearLeftovers(name);
            }

            foreach (var (name, version) in restored)
            {
                AddDownload(name, version, false);
            }
        }
        catch (Exception ex)
        {
            fault ??= ex.Message;
        }

        if (fault is not null)
        {
            Log.Warning("The saved download list " + getDownloadingListLocalDataName() + " could not be read whole (" + fault
                + "); the packages after the fault are not resumed and download again when the scripts add them.");
        }
    }

    /// <summary>The package names of the download list joined by ","; empty when none.</summary>
    public string getDownloadingNames() => string.Join(",", m_downloadingList.Keys);

    /// <summary>
    /// Name and version of a saved element. Names may contain "_", versions do not, so the element
    /// splits at its last "_"; without one the whole text is the name at "1.0.0".
    /// </summary>
    internal static (string Name, string Version) SplitListElement(string element)
    {
        var cut = element.LastIndexOf('_');
        return cut < 0 ? (element, "1.0.0") : (element[..cut], element[(cut + 1)..]);
    }

    private void ClearLeftovers(string packageName)
    {
        try
        {
            ClearPartialFiles(packageName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not remove the partial files of " + packageName + ": " + ex.Message);
        }
    }

    private bool NameStaysInside(string? packageName)
    {
        if (packageName is null)
        {
            return false;
        }

        var manifestPath = getLocalManifestPath(packageName);
        var folder = GetLocalPath();
        return PackagePath.Normalize(manifestPath + ".manifest") is not null && Inside(folder, folder + "/" + manifestPath + "_local.manifest");
    }

    /// <summary>
    /// Whether <paramref name="path"/> resolves to a place below <paramref name="folder"/>: as
    /// written, and with every link on the way followed, so a folder link that sits in the folder
    /// cannot carry a write out of it.
    /// </summary>
    internal static bool Inside(string folder, string path) => Inside(folder, path, null);

    /// <summary>As <see cref="Inside(string, string)"/>, with the folder's real path known (null when not), so only the parts below it are looked at.</summary>
    internal static bool Inside(string folder, string path, string? realFolder)
    {
        if (path.Contains('\0'))
        {
            return false;
        }

        var root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar))
        {
            root += Path.DirectorySeparatorChar;
        }

        var full = Path.GetFullPath(path);
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(root, comparison) || full.Length <= root.Length)
        {
            return false;
        }

        var real = realFolder is null ? Casino.Content.RealPath.Inside(folder, full) : Casino.Content.RealPath.Inside(folder, realFolder, full);
        if (real is null)
        {
            Log.Warning("Download refused: " + path + " leads through a link to " + LeadsTo(full) + ", outside " + folder + ".");
            return false;
        }

        return true;
    }

    // Where a refused path leads, for the warning; a loop of links leads nowhere that can be named.
    private static string LeadsTo(string full)
    {
        try
        {
            return Casino.Content.RealPath.Of(full);
        }
        catch (IOException)
        {
            return "a loop of links";
        }
    }
}
