using Casino.Content;

/// <summary>A package manifest: its files with their digests and where on the content server they are.</summary>
[Serializable]
public sealed class DownloadManifestModel
{
    /// <summary>The package's files in publishing order; null when the manifest had no such member.</summary>
    public List<AssetModel>? assets;

    public string engineVersion = "";

    /// <summary>Folder of the files on the content server, relative to the manager's server address.</summary>
    public string packageUrl = "";

    public string remoteManifestUrl = "";

    public string remoteVersionUrl = "";

    public string version = "";

    /// <summary>
    /// Publication number of this manifest for its package: every publication that changes the
    /// manifest gives a higher one. Null for manifests older than the member.
    /// </summary>
    public long? sequence;

    /// <summary>The compact JSON form, members in field order.</summary>
    public string ToJson() => ManifestJson.Write(this);

    /// <summary>Parses a manifest; members may come in any order, unknown ones are ignored, absent ones keep their defaults.</summary>
    /// <exception cref="FormatException">The text is not a manifest; the message says where.</exception>
    public static DownloadManifestModel FromJson(string json) => ManifestJson.Read(json);

    /// <summary>Parses a manifest from its UTF-8 bytes (without a byte order mark), as <see cref="FromJson(string)"/> does from text.</summary>
    /// <exception cref="FormatException">The bytes are not a manifest; the message says where.</exception>
    public static DownloadManifestModel FromJson(ReadOnlyMemory<byte> utf8) => ManifestJson.Read(utf8);
}
