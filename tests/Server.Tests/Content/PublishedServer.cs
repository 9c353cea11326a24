using Casino.Server.Content;

namespace Casino.Server.Tests.Content;

/// <summary>One server over a small published tree, with a config folder, shared by a test class.</summary>
public sealed class PublishedServer : IAsyncLifetime
{
    public const string MainLua = "Game/Slots/Android/tag_v1.1/Lua/Main.lua.txt";
    public const string Manifest = "project_Slots.manifest";
    public const string Signature = "project_Slots.manifest.sig";
    public const string Bundle = "SlotsSkin/skin_v2.1/Slots/atlas.bundle";
    public const string Icon = "HallIcon/tag_v2.0/Slots/icon.png";

    private readonly TempTree _tree = new();
    private ContentServer? _server;
    private readonly Dictionary<string, byte[]> _files = [];

    public ContentServer Server => _server ?? throw new InvalidOperationException("not started");

    public HttpClient Client { get; private set; } = null!;

    public byte[] this[string path] => _files[path];

    public async Task InitializeAsync()
    {
        _files[MainLua] = _tree.Add(MainLua, "local M = {}\n-- déjà vu\nreturn M\n");
        _files[Manifest] = _tree.Add(Manifest, """{"files":[{"path":"Lua/Main.lua.txt","sha256":"00"}]}""");
        _files[Signature] = _tree.Add(Signature, [0x30, 0x45, 0x02, 0x20, 0xFF, 0x00, 0x7F]);
        _files[Bundle] = _tree.Add(Bundle, Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray());
        _files[Icon] = _tree.Add(Icon, [0x89, (byte)'P', (byte)'N', (byte)'G']);

        _tree.Add("config.json", """{"from":"root"}""");
        _tree.Add(".hidden", TempTree.Secret);
        _tree.Add("Game/.git/config", TempTree.Secret);
        _tree.Add("Game/Slots/.env", TempTree.Secret);

        _tree.AddConfig("config.json", """{"from":"config"}""");
        _tree.AddConfig("CasinoGameConfigData.json", """{"games":[1,2]}""");
        _tree.AddConfig("CasinoCollectionConfigData.json", """{"collections":[]}""");
        _tree.AddConfig("config.json.sig", "signature from config");
        _tree.AddConfig("other.json", TempTree.Secret);
        _tree.AddConfig("other.json.sig", TempTree.Secret);
        _tree.AddConfig(".config.json", TempTree.Secret);

        _server = await ContentServer.StartAsync(new ContentServerOptions { PublishedRoot = _tree.Root, ConfigFolder = _tree.Config });
        Client = new HttpClient { BaseAddress = new Uri(_server.BaseUrl) };
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        _tree.Dispose();
    }
}
