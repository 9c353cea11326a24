namespace Casino.Content.Tests.Trust;

/// <summary>Digests as manifests carry them, from bytes and from files alike.</summary>
public sealed class ContentDigestTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("content-digest-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, string, string> Vectors => new()
    {
        { "", "d41d8cd98f00b204e9800998ecf8427e", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855" },
        { "abc", "900150983cd24fb0d6963f7d28e17f72", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Digests_are_lower_case_hexadecimal_of_the_bytes_and_of_the_file(string text, string md5, string sha256)
    {
        var data = System.Text.Encoding.ASCII.GetBytes(text);
        var file = Path.Combine(_folder, "f");
        File.WriteAllBytes(file, data);

        Assert.Equal((md5, sha256), (ContentDigest.Md5Hex(data), ContentDigest.Sha256Hex(data)));
        Assert.Equal((md5, sha256), (ContentDigest.Md5Hex(file), ContentDigest.Sha256Hex(file)));
    }

    [Fact]
    public void A_file_larger_than_one_read_buffer_is_digested_whole()
    {
        var data = new byte[300_001];
        new Random(7).NextBytes(data);
        var file = Path.Combine(_folder, "big");
        File.WriteAllBytes(file, data);

        Assert.Equal(ContentDigest.Sha256Hex(data), ContentDigest.Sha256Hex(file));
        Assert.Equal(ContentDigest.Md5Hex(data), ContentDigest.Md5Hex(file));
    }
}
