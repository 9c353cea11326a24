using Casino.Content;
using Felt.Networking;
using Hexcore;

public partial class DownloadMng
{
    /// <summary>
    /// The download job of one package, and everything the manager keeps about it: the server
    /// manifest it works from, the local manifest of the last complete download, the files still to
    /// fetch, its retries, counters and transfers, and the record of the files it finished.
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

        /// <summary>Retries this package used, manifest and files together.</summary>
        public int retryCount;

        /// <summary>Files finished in the current pass.</summary>
        public int downloadedCount;

        /// <summary>Files in transfer.</summary>
        public int downloadingItemCount;

        /// <summary>Files whose transfer ended and whose digests are still being taken.</summary>
        internal int Checking { get; set; }

        private readonly List<WebRequest> _transfers = new();
        private FinishedRecord? _record;
        private string? _realFolder;
        private bool _realFolderKnown;

        public DownloadMode(string localPath, string slotPackageName, string _manifestPath, string version)
        {
            needDowloadList = new List<AssetModel>();
            packageName = slotPackageName;
            manifestPath = _manifestPath;
            targetVersion = version;
            LocalPath = localPath;
            loadLocalManifest(localPath);
        }

        public int needDownloadCout => needDowloadList.Count;

        /// <summary>The manager's folder when the job was made; every file of the job is below it.</summary>
        internal string LocalPath { get; }

        /// <summary>
        /// <see cref="LocalPath"/> with its links followed, found once for the job (null when it
        /// cannot be), so that each of its files is checked below the folder only.
        /// </summary>
        internal string? RealFolder
        {
            get
            {
                if (!_realFolderKnown)
                {
                    _realFolderKnown = true;
                    try
                    {
                        _realFolder = Casino.Content.RealPath.Of(LocalPath);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        _realFolder = null;
                    }
                }

                return _realFolder;
            }
        }

        /// <summary>The copy of the server manifest.</summary>
        internal string ManifestFile => LocalPath + "/" + manifestPath + ".manifest";

        /// <summary>Why the last file of the job failed, for the warning that ends it.</summary>
        internal string? LastFailure { get; set; }

        /// <summary>The SHA-256 of the last manifest that did not parse for this job, and why not.</summary>
        internal (byte[] Digest, string Fault)? UnreadableManifest { get; set; }

        private FinishedRecord Record => _record ??= new FinishedRecord(ManifestFile);

        /// <summary>Reads the local manifest of the last complete download, when there is a non-empty one.</summary>
        public void loadLocalManifest(string localPath)
        {
            var file = localPath + "/" + manifestPath + "_local.manifest";
            localManifestModel = File.Exists(file) ? ManifestBytes.Load(file, manifestPath + "_local") : null;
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

        /// <summary>
        /// Takes up the copy of an earlier run: the files its record names finished are marked in
        /// <paramref name="copy"/> before it is accepted, and the record is folded into the copy.
        /// </summary>
        internal void Resume(DownloadManifestModel copy)
        {
            var marked = Record.ApplyTo(copy);
            setManifest(copy);
            if (marked > 0)
            {
                Fold();
            }
        }

        /// <summary>Takes a manifest just fetched over the copy; the record of the copy it replaced goes with it.</summary>
        internal void Install(string fetchedFile, DownloadManifestModel manifest)
        {
            // Before the move: a kill in between costs the old copy's progress, never marks a file
            // finished that nothing checked against the new one.
            Record.Delete();
            File.Move(fetchedFile, ManifestFile, overwrite: true);
            setManifest(manifest);
        }

        /// <summary>Counts <paramref name="entry"/> finished: flagged, recorded beside the copy, counted in the pass.</summary>
        internal void Finish(AssetModel entry)
        {
            entry.isCompleted = true;
            downloadedCount++;
            try
            {
                Record.Append(entry);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The file is there and counts for this run; only a run after a kill would fetch it again.
                Log.Warning("Could not record that " + entry.path + " of " + packageName + " is finished (" + ex.Message + ")");
            }
        }

        /// <summary>Writes the copy with the flags as they stand and drops the record it now holds; nothing before a manifest was accepted.</summary>
        internal void Fold()
        {
            if (manifestModel is null)
            {
                return;
            }

            saveManifestFile(LocalPath, false);
            Record.Delete();
        }

        /// <summary>A transfer of the job, stopped with it when the job is cancelled.</summary>
        internal void Track(WebRequest request) => _transfers.Add(request);

        internal void Untrack(WebRequest request) => _transfers.Remove(request);

        /// <summary>Aborts the job's transfers still running and lets go of its record.</summary>
        internal void Stop()
        {
            foreach (var request in _transfers.ToArray())
            {
                request.Dispose();
            }

            _transfers.Clear();
            _record?.Dispose();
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
