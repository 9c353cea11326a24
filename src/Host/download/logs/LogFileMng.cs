using System.Globalization;
using Casino.Host;
using Felt;
using Hexcore;
using ICSharpCode.SharpZipLib.Zip;

/// <summary>
/// The app's log folder: date-named text files, pruned after three days and packed into one zip
/// archive on request. Nothing in this build writes into the folder or sends the archive anywhere.
/// </summary>
public sealed class LogFileMng : Behaviour
{
    private const string DayFormat = "yyyy-MM-dd";
    private const string LogExtension = ".txt";
    private const double KeepDays = 3.0;
    private const int CompressionLevel = 6;

    public static LogFileMng? sInstance
    {
        get => HostRun.Current.Downloads.LogFiles;
        set => HostRun.Current.Downloads.LogFiles = value;
    }

    /// <summary>Puts the run's single instance on the first scene's persistent object.</summary>
    public static LogFileMng AddTo(SceneObject persistentObject)
    {
        ArgumentNullException.ThrowIfNull(persistentObject);
        return persistentObject.GetComponent<LogFileMng>() ?? persistentObject.AddComponent<LogFileMng>();
    }

    /// <summary>Accepts a line and drops it: the host keeps no log file of the scripts' own.</summary>
    public static void WriteLog(string str)
    {
    }

    /// <summary>Deletes the ".txt" files dated more than three days back, and those whose names are no date.</summary>
    public static void DeleteOldLogFile()
    {
        var folder = GetLogFolderPath();
        if (!Directory.Exists(folder))
        {
            return;
        }

        var now = DateTime.Now;
        foreach (var file in Directory.GetFiles(folder))
        {
            var name = Path.GetFileName(file);
            if (!name.EndsWith(LogExtension, StringComparison.Ordinal))
            {
                continue;
            }

            var day = ReadDay(name[..^LogExtension.Length]);
            if (day is null || (now - day.Value).TotalDays > KeepDays)
            {
                File.Delete(file);
            }
        }
    }

    /// <summary>Prunes, then packs the log folder into the archive folder as <paramref name="fileName"/>, the only archive kept there.</summary>
    public static void UploadLogFiles(string fileName)
    {
        // The name comes from the scripts: anything but a plain file name could write outside the archive folder.
        if (PackagePath.Normalize(fileName) is not { } clean || clean != fileName || clean.Contains('/'))
        {
            Log.Warning("[LogFileMng] Refused the archive name '" + fileName + "': it must be a plain file name inside the LogZip folder.");
            return;
        }

        var logFolder = GetLogFolderPath();
        if (!Directory.Exists(logFolder))
        {
            return;
        }

        DeleteOldLogFile();
        var archiveFolder = GetZipFolderPath();
        Directory.CreateDirectory(archiveFolder);
        foreach (var old in Directory.GetFiles(archiveFolder))
        {
            File.Delete(old);
        }

        var archive = archiveFolder + "/" + fileName;
        if (Zip(logFolder, archive) && !File.Exists(archive))
        {
            Log.Warning("[LogFileMng] The log archive '{0}' was not written.", archive);
        }
    }

    internal static string GetLogFolderPath() => Application.persistentDataPath + "/Log";

    internal static string GetZipFolderPath() => string.Format(CultureInfo.InvariantCulture, "{0}/LogZip", Application.persistentDataPath);

    internal static string GetLogFilePath() =>
        GetLogFolderPath() + "/" + DateTime.Now.ToString(DayFormat, CultureInfo.InvariantCulture) + LogExtension;

    internal static void WriteToFile(string path, string info)
    {
        ArgumentNullException.ThrowIfNull(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.AppendAllText(path, info + Environment.NewLine);
    }

    /// <summary>Writes the folder into a new archive at <paramref name="outputPathName"/>; false when the folder is missing or something failed.</summary>
    internal static bool Zip(string directoryPath, string outputPathName)
    {
        if (string.IsNullOrEmpty(directoryPath) || string.IsNullOrEmpty(outputPathName))
        {
            return false;
        }

        try
        {
            using var zipStream = new ZipOutputStream(File.Create(outputPathName));
            zipStream.SetLevel(CompressionLevel);
            var result = Directory.Exists(directoryPath) && ZipDirectory(directoryPath, "", zipStream);
            zipStream.Finish();
            return result;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ZipException)
        {
            // The scripts are never raised an error for the archive; the log says what went wrong.
            Log.Error("[ZipUtility.Zip]: " + ex.Message);
            return false;
        }
    }

    /// <summary>Adds the folder entry, its files and then its sub-folders; false at the first sub-folder that fails.</summary>
    internal static bool ZipDirectory(string path, string parentRelPath, ZipOutputStream zipOutputStream)
    {
        ArgumentNullException.ThrowIfNull(zipOutputStream);
        try
        {
            var relative = Join(parentRelPath, Path.GetFileName(Path.TrimEndingDirectorySeparator(path)));
            zipOutputStream.PutNextEntry(new ZipEntry(relative + "/") { DateTime = DateTime.Now, Size = 0 });
            zipOutputStream.Flush();
            foreach (var file in Sorted(Directory.GetFiles(path)))
            {
                ZipFile(file, relative, zipOutputStream);
            }

            foreach (var folder in Sorted(Directory.GetDirectories(path)))
            {
                if (!ZipDirectory(folder, relative, zipOutputStream))
                {
                    return false;
                }
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ZipException)
        {
            Log.Error("[ZipUtility.ZipDirectory]: " + ex.Message);
            return false;
        }
    }

    /// <summary>Adds one file as "<paramref name="parentRelPath"/>/name"; false, with the error logged, when it cannot be read.</summary>
    internal static bool ZipFile(string filePathName, string parentRelPath, ZipOutputStream zipOutputStream)
    {
        ArgumentNullException.ThrowIfNull(zipOutputStream);
        try
        {
            // Read first, so a file that cannot be read leaves no half entry behind.
            var bytes = File.ReadAllBytes(filePathName);
            var entry = new ZipEntry(parentRelPath + "/" + Path.GetFileName(filePathName)) { DateTime = DateTime.Now, Size = bytes.Length };
            zipOutputStream.PutNextEntry(entry);
            zipOutputStream.Write(bytes, 0, bytes.Length);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ZipException)
        {
            Log.Error("[ZipUtility.ZipFile]: " + ex.Message);
            return false;
        }
    }

    protected override void Awake() => sInstance = this;

    /// <summary>A day from a log file's name: the name's own format first, then the device's date format.</summary>
    private static DateTime? ReadDay(string text)
    {
        if (DateTime.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out day))
        {
            return day;
        }

        return null;
    }

    private static string Join(string parent, string name) => string.IsNullOrEmpty(parent) ? name : parent + "/" + name;

    private static string[] Sorted(string[] paths)
    {
        // Stable entry order, whatever order the file system lists them in.
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }
}
