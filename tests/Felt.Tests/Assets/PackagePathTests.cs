/*
 * Checks that package paths come out in one slash-separated form, or as null when they are empty,
 * rooted or climb above their start.
 */
namespace Felt.Tests.Assets;

public sealed class PackagePathTests
{
    [Theory]
    [InlineData("a/b/c.txt", "a/b/c.txt")]
    [InlineData("a\\b\\c.txt", "a/b/c.txt")]
    [InlineData("./a//b/", "a/b")]
    [InlineData("a/x/../b", "a/b")]
    [InlineData("../a", null)]
    [InlineData("a/../../b", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("C:/Windows", null)]
    [InlineData("c:evil", null)]
    [InlineData("//server/share", null)]
    [InlineData("a/b:stream", null)]
    [InlineData("a\0b", null)]
    [InlineData("", null)]
    [InlineData("..", null)]
    public void Content_paths_stay_inside_their_root(string path, string? expected)
    {
        Assert.Equal(expected, PackagePath.Normalize(path));
    }

    [Fact]
    public void Combine_refuses_a_path_leading_out_of_the_folder()
    {
        var root = Path.Combine(Path.GetTempPath(), "felt-root");
        Assert.Equal(Path.GetFullPath(Path.Combine(root, "a", "b")), PackagePath.Combine(root, "a/b", "test"));
        // The sibling's full path begins with the same characters as the root's, so a bare prefix
        // test would let it through; the check has to respect folder boundaries.
        Assert.Throws<ArgumentException>(() => PackagePath.Combine(root, "../felt-root-sibling/x", "test"));
    }
}
