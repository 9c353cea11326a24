using System.Text;
using Casino.Content;
using Casino.Server.Content;
using Casino.Tools.Publish;
using Felt;

namespace Host.Tests.MainControllerTests;

/// <summary>The configuration files as the publisher signs them and the content server serves them, taken by a player that holds the key.</summary>
public sealed class PublishedConfigTests : IDisposable
{
    private static readonly string[] Names = ["config.json", "CasinoGameConfigData.json", "CasinoCollectionConfigData.json"];

    private readonly string _work = Directory.CreateTempSubdirectory("published-config-").FullName;
    private readonly (string PrivateKeyPem, string PublicKey) _key = ContentKeys.Create();

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Published_configuration_files_are_taken_and_an_edited_one_is_not(bool edit)
    {
        var content = Path.Combine(_work, "content", "server");
        Directory.CreateDirectory(content);
        foreach (var name in Names)
        {
            File.WriteAllText(Path.Combine(content, name), "{\"file\":\"" + name + "\"}", new UTF8Encoding(false));
        }

        var published = Path.Combine(_work, "published");
        new PublishRun(Path.Combine(_work, "content"), published, _key.PrivateKeyPem, testBuild: false).Publish([], TextWriter.Null);
        if (edit)
        {
            // Whoever serves the files changes the versions the game will ask for.
            File.WriteAllText(Path.Combine(published, "CasinoGameConfigData.json"), "{\"file\":\"CasinoGameConfigData.json\",\"games\":[]}");
        }

        using var server = ContentServer.Start(new ContentServerOptions { PublishedRoot = published });
        using var host = new ControllerHost(
            "[Casino.MainController]\n"
            + $"ConfigDownloadUrl = {server.BaseUrl}config.json\n"
            + $"GameConfigDownloadUrl = {server.BaseUrl}CasinoGameConfigData.json\n"
            + $"CollectionConfigDownloadUrl = {server.BaseUrl}CasinoCollectionConfigData.json\n"
            + $"[{ContentTrust.ConfigSection}]\n{ContentTrust.PublicKeyConfig} = {_key.PublicKey}\n");
        var stored = new[]
        {
            ControllerHost.Counter(host.Controller.NetServerConfigLoadEvent),
            ControllerHost.Counter(host.Controller.NetGameConfigLoadEvent),
            ControllerHost.Counter(host.Controller.NetCollectionConfigLoadEvent),
        };

        foreach (var name in Names)
        {
            host.Controller.DownLoadGameConfig(server.BaseUrl + name);
        }

        Assert.True(host.Sandbox.StepUntil(() => stored.Sum(s => s()) + host.Sandbox.Warnings.Count == 3, 3000), string.Join("\n", host.Sandbox.AllLines()));

        Assert.Equal([1, edit ? 0 : 1, 1], stored.Select(s => s()));
        Assert.Equal(!edit, File.Exists(Path.Combine(Application.persistentDataPath, "CasinoGameConfigData.json")));
        Assert.Equal(edit ? 1 : 0, host.Sandbox.Count("ConfigSetting refused: " + server.BaseUrl + "CasinoGameConfigData.json (the signature does not match the file)"));
    }
}
