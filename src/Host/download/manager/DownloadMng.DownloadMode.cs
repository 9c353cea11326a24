using Casino.Content;
using Hexcore;

public partial class DownloadMng
{
    /// <summary>
    /// The download job of one package: the server manifest it works from, the local manifest of
    /// the last complete download, and the files still to fetch.
    /// </summary>
    public sealed class DownloadMode
    {
        /// <summary>Appended to a manifest file's name while it is being rewritten.</summary>
        internal const string TempSuffix = ".tmp";

        public bool manifestDownloaded;

        public string packageName;

        /// <summary>Relative to the manager's local folder, without extension.</summary>
        public string manifestPath;

        public string targetVersion;

        public DownloadManifestModel? manifestModel;

        public DownloadManifestModel? localManifestModel;

        /// <summary>References into <see cref="manifestModel"/>, in manifest order.</summary>
        public List<AssetModel> needDowloadList;

        public DownloadMode(string localPath, string slotPackageName, string _manifestPath, string version)
        {
            needDowloadList = new List<AssetModel>();
            packageName = slotPackageName;
            manifestPath = _manifestPath;
            targetVersion = version;
            loadLocalManifest(localPath);
        }

        public int needDownloadCout => needDowloadList.Count;

        /// <summary>Reads the local manifest of the last complete download, when there is a non-empty one.</summary>
        public void loadLocalManifest(string localPath)
        {
            var file = localPath + "/" + manifestPath + "_local.manifest";
            if (!File.Exists(file) || ReadManifest(file, manifestPath + "_local") is not { Length: > 0 } text)
            {
                return;
            }

            try
            {
                localManifestModel = DownloadManifestModel.FromJson(text);
            }
            catch (FormatException ex)
            {
                Log.Debug(ex.Message);
                localManifestModel = null;
            }
        }

        /// <summary>Takes the accepted server manifest and keeps what the last complete download already holds unchanged.</summary>
        public void setManifest(DownloadManifestModel _manifestModel)
        {
            ArgumentNullException.ThrowIfNull(_manifestModel);
            manifestModel = _manifestModel;
            var local = localManifestModel?.assets;
            if (local is not null)
            {
                var strict = ContentTrust.Current.IsRequired;
                foreach (var entry in _manifestModel.assets ?? [])
                {
                    if (entry.isCompleted)
                    {
                        continue;
                    }

                    var previous = local.Find(l => string.Equals(l.path, entry.path, StringComparison.Ordinal));
                    if (previous is not null && Unchanged(previous, entry, strict))
                    {
                        entry.isCompleted = true;
                    }
                }
            }

            checkNeedDownloadItem();
        }

        /// <summary>Rebuilds the list of files still to fetch.</summary>
        public void checkNeedDownloadItem()
        {
            needDowloadList.Clear();
            foreach (var entry in manifestModel?.assets ?? [])
            {
                if (!entry.isCompleted)
                {
                    needDowloadList.Add(entry);
                }
            }
        }

        /// <summary>Writes the server manifest with its flags as they stand; beside and then over, so a crash never leaves half a manifest.</summary>
        public void saveManifestFile(string localPath, bool toLocal)
        {
            var file = localPath + "/" + manifestPath + (toLocal ? "_local" : "") + ".manifest";
            var json = (manifestModel ?? throw new InvalidOperationException("The package " + packageName + " has no accepted manifest to save.")).ToJson();
            ReplaceFile(file, json);
        }

        internal static void ReplaceFile(string file, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);

            // One name per file, so what a killed run left is overwritten rather than added to.
            var temp = file + TempSuffix;
            try
            {
                File.WriteAllText(temp, text);
                File.Move(temp, file, overwrite: true);
            }
            catch
            {
                File.Delete(temp);
                throw;
            }
        }

        // Under a content key a file is only as good as its strongest digest, so a kept file must match that one too.
        private static bool Unchanged(AssetModel previous, AssetModel entry, bool strict) =>
            previous.md5 == entry.md5 && (!strict || entry.sha256 is null || previous.sha256 == entry.sha256);
    }
}
