using Casino.Server.Content;

namespace Casino.Server.Tests.Content;

public sealed class ContentFileProviderTests : IDisposable
{
    private readonly TempTree _tree = new();

    public ContentFileProviderTests()
    {
        _tree.Add("Game/Main.lua.txt", "ok");
        _tree.Add("config.json", "ok");
        _tree.Add("Game/.git/config", TempTree.Secret);
        _tree.Add(".hidden", TempTree.Secret);
    }

    [Theory]
    [InlineData("/Game/Main.lua.txt", true)]
    [InlineData("Game/Main.lua.txt", true)]
    [InlineData("/../secret.txt", false)]
    [InlineData("/Game/../../secret.txt", false)]
    [InlineData("..\\secret.txt", false)]
    [InlineData("/.hidden", false)]
    [InlineData("/Game/.git/config", false)]
    [InlineData("/Game", false)]
    [InlineData("/", false)]
    [InlineData("", false)]
    public void RootFilesButNothingAboveOrDotNamed(string subpath, bool exists)
    {
        using var provider = new ContentFileProvider(_tree.Root);

        Assert.Equal(exists, provider.GetFileInfo(subpath).Exists);
    }

    [Theory]
    [InlineData("/config.json", true)]
    [InlineData("/Game/Main.lua.txt", false)]
    [InlineData("/Game/../config.json", false)]
    [InlineData("/CONFIG.JSON", false)]
    public void OnlyTheNamedTopLevelFiles(string subpath, bool exists)
    {
        using var provider = new ContentFileProvider(_tree.Root, ["config.json", "Main.lua.txt"]);

        Assert.Equal(exists, provider.GetFileInfo(subpath).Exists);
    }

    [Fact]
    public void FoldersAreNeverListed()
    {
        using var provider = new ContentFileProvider(_tree.Root);

        Assert.False(provider.GetDirectoryContents("/").Exists);
        Assert.False(provider.GetDirectoryContents("/Game").Exists);
    }

    public void Dispose() => _tree.Dispose();
}
