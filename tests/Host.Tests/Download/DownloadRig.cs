using System.Text;
using Casino.Content;
using Casino.Host;
using Casino.Testing.Host;
using Casino.Testing.Http;
using Felt;

namespace Host.Tests.Download;

/// <summary>
/// A host sandbox with a real preferences store, a loopback content server and an object for the
/// download managers; it publishes packages into the server root the way the publisher lays them out.
/// </summary>
internal sealed class DownloadRig : IDisposable
{
    public DownloadRig(string appConfigs = "", string? dataRoot = null, HostOptions? options = null)
    {
        Box = new HostSandbox(usePreferences: true, appConfigs: appConfigs, options: options);
        Server = new LoopbackFileServer(dataRoot);
        Holder = new SceneObject("Downloads");
    }

    public HostSandbox Box { get; }

    public LoopbackFileServer Server { get; }

    public SceneObject Holder { get; }

    public string Persistent => Box.Persistent;

    /// <summary>Adds a started manager of exactly <typeparamref name="T"/> pointed at the loopback server.</summary>
    public T Add<T>()
        where T : DownloadMng
    {
        var manager = (T)Holder.AddComponent(typeof(T));
        manager.setDownloadServerAddress(Server.BaseUrl);
        Box.Player.Step();
        return manager;
    }

    /// <summary>Files of a package from text, in the order given.</summary>
    public static Dictionary<string, byte[]> Files(params (string Path, string Text)[] files) =>
        files.ToDictionary(f => f.Path, f => Encoding.UTF8.GetBytes(f.Text), StringComparer.Ordinal);

    /// <summary>
    /// Writes a package's files and manifest where <paramref name="manager"/> looks for them; the
    /// manifest's digests are the files' own unless <paramref name="edit"/> changes them. With a
    /// private key a detached signature is written beside the manifest.
    /// </summary>
    public Published Publish(
        DownloadMng manager,
        string name,
        string version,
        IDictionary<string, byte[]> files,
        Action<DownloadManifestModel>? edit = null,
        string? privateKeyPem = null) =>
        Publish(Server, manager.getServerManifestPath(name), manager.ServerManifestUrl(name)[Server.BaseUrl.Length..], version, files, edit, privateKeyPem);

    /// <summary>Writes a package into <paramref name="server"/>'s root: files under <paramref name="folder"/>, the manifest at <paramref name="manifestPath"/>.</summary>
    public static Published Publish(
        LoopbackFileServer server,
        string folder,
        string manifestPath,
        string version,
        IDictionary<string, byte[]> files,
        Action<DownloadManifestModel>? edit = null,
        string? privateKeyPem = null)
    {
        var manifest = new DownloadManifestModel
        {
            assets = files.Select(f => new AssetModel
            {
                path = f.Key,
                md5 = ContentDigest.Md5Hex(f.Value),
                sha256 = ContentDigest.Sha256Hex(f.Value),
            }).ToList(),
            engineVersion = "1",
            packageUrl = folder,
            remoteManifestUrl = manifestPath,
            version = version,
        };
        edit?.Invoke(manifest);
        foreach (var (path, bytes) in files)
        {
            server.WriteFile(folder + path, bytes);
        }

        var json = Encoding.UTF8.GetBytes(manifest.ToJson());
        server.WriteFile(manifestPath, json);
        if (privateKeyPem is not null)
        {
            server.WriteFile(manifestPath + ContentTrust.SignatureSuffix, ContentKeys.Sign(json, privateKeyPem));
        }

        return new Published(folder, manifestPath, manifest);
    }

    /// <summary>Steps frames until <paramref name="events"/> has heard the end of a package.</summary>
    public void RunToEnd(DownloadEvents events, int ends = 1) =>
        Assert.True(Box.StepUntil(() => events.Ends >= ends, 3000), "The download did not end; log:\n" + string.Join("\n", Box.AllLines()));

    /// <summary>Paths of files (not manifests or signatures) the server was asked for.</summary>
    public List<string> FilesAsked() =>
        Server.Asked.Where(p => !p.EndsWith(".manifest", StringComparison.Ordinal) && !p.EndsWith(".sig", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        Server.Dispose();
        Box.Dispose();
    }

    /// <summary>A package on the server: its folder, its manifest's path and the manifest itself.</summary>
    public sealed record Published(string Folder, string ManifestPath, DownloadManifestModel Manifest);
}
