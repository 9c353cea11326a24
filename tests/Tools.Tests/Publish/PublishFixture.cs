using System.Text;
using Casino.Content;
using Casino.Tools.Publish;

namespace Casino.Tools.Tests.Publish;

/// <summary>A content folder, an out folder and a signing key in a temporary folder, with helpers to write packages and publish.</summary>
public sealed class PublishFixture : IDisposable
{
    public PublishFixture()
    {
        Root = Directory.CreateTempSubdirectory("casino-publish-").FullName;
        Content = Path.Combine(Root, "content");
        Out = Path.Combine(Root, "out");
        Directory.CreateDirectory(Content);
        (PrivateKey, PublicKey) = ContentKeys.Create();
    }

    public string Root { get; }

    public string Content { get; }

    public string Out { get; }

    public string PrivateKey { get; }

    public string PublicKey { get; }

    /// <summary>The clock publication numbers are taken from; tests set it.</summary>
    public ManualTime Clock { get; } = new(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));

    public void Dispose() => Directory.Delete(Root, true);

    /// <summary>Writes a file below the content folder.</summary>
    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Package(string id, string version = "1.0.0", string engineVersion = "3.2")
        => Write($"packages/{id}/package.json", $$"""{ "version": "{{version}}", "engineVersion": "{{engineVersion}}" }""");

    internal IReadOnlyList<PublishReport> Publish(bool signed = true, bool test = false, params string[] packages)
        => new PublishRun(Content, Out, signed ? PrivateKey : null, test, Clock).Publish(packages, TextWriter.Null);

    public string OutFile(string relative) => Path.Combine(Out, relative);

    /// <summary>A clock that stands still until told otherwise.</summary>
    public sealed class ManualTime(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    public DownloadManifestModel Manifest(string serverFolder, string name)
        => DownloadManifestModel.FromJson(File.ReadAllText(OutFile(serverFolder + "project_" + name + ".manifest")));

    /// <summary>Every file of the out folder (relative, "/"-separated) with its bytes and write time.</summary>
    public SortedDictionary<string, (byte[] Bytes, DateTime Written)> Snapshot()
    {
        var all = new SortedDictionary<string, (byte[], DateTime)>(StringComparer.Ordinal);
        if (Directory.Exists(Out))
        {
            foreach (var file in Directory.EnumerateFiles(Out, "*", SearchOption.AllDirectories))
            {
                all[Path.GetRelativePath(Out, file).Replace('\\', '/')] = (File.ReadAllBytes(file), File.GetLastWriteTimeUtc(file));
            }
        }

        return all;
    }
}
