namespace Casino.Tools.Publish;

/// <summary>
/// One file of a package: its manifest path and either the file it is copied from or the bytes of
/// a bundle built from a definition.
/// </summary>
internal sealed record PackageEntry(string Path, string? SourceFile, byte[]? Built)
{
    public byte[] ReadBytes() => Built ?? File.ReadAllBytes(SourceFile!);
}
