/// <summary>One file of a downloadable package, as its manifest lists it.</summary>
[Serializable]
public sealed class AssetModel
{
    /// <summary>Relative to the package's server folder and, identically, to the manager's local folder.</summary>
    public string path = "";

    /// <summary>MD5 of the file as published, lower-case hexadecimal; compared as text, ignoring case.</summary>
    public string md5 = "";

    /// <summary>The file is present and current locally.</summary>
    public bool isCompleted;

    /// <summary>SHA-256 of the file, lower-case hexadecimal, when the publisher added one; null otherwise.</summary>
    public string? sha256;

    /// <summary>Length of the file in bytes, when the publisher wrote one; null for manifests older than the member.</summary>
    public long? size;
}
