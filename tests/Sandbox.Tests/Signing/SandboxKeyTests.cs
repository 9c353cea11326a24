using System.Security.Cryptography;
using System.Text;

namespace Casino.Sandbox.Tests.Signing;

public sealed class SandboxKeyTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("sandbox-keys-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Each_service_keeps_its_own_key_across_runs_with_the_public_key_beside_it()
    {
        string store, ads, social;
        using (var first = new SandboxRun(_root, null))
        {
            (store, ads, social) = (first.Services.Store.PublicKey, first.Services.Ads.PublicKey, first.Services.Social.PublicKey);
        }

        using var second = new SandboxRun(_root, null);
        Assert.Equal((store, ads, social), (second.Services.Store.PublicKey, second.Services.Ads.PublicKey, second.Services.Social.PublicKey));
        Assert.Equal(3, new[] { store, ads, social }.Distinct().Count());
        foreach (var (service, key) in new[] { ("store", store), ("ads", ads), ("social", social) })
        {
            var folder = Path.Combine(second.Player.DataRoot!.Root, "sandbox", service);
            Assert.Equal(key, File.ReadAllText(Path.Combine(folder, SandboxKey.PublicFileName)).Trim());
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, SandboxKey.PrivateFileName)));
            }
        }
    }

    [Fact]
    public void Signatures_verify_under_the_public_key_in_both_forms()
    {
        using var key = SandboxKey.LoadOrCreate(Path.Combine(_root, "k"));
        using var check = ECDsa.Create();
        check.ImportSubjectPublicKeyInfo(Convert.FromBase64String(key.PublicKey), out _);
        const string text = "{\"kind\":\"purchase\",\"price\":\"€1,99\"}";

        Assert.True(check.VerifyData(Encoding.UTF8.GetBytes(text), Convert.FromBase64String(key.SignBase64(text)), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        var parts = key.Compact(text).Split('.');
        Assert.Equal(text, Encoding.UTF8.GetString(FromBase64Url(parts[0])));
        Assert.True(check.VerifyData(Encoding.UTF8.GetBytes(text), FromBase64Url(parts[1]), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Convert.FromBase64String(key.PublicKey)))[..16], key.KeyId);
    }

    [Fact]
    public void A_damaged_key_file_is_refused_with_what_to_do()
    {
        var folder = Path.Combine(_root, "broken");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, SandboxKey.PrivateFileName), "not a key");
        var error = Assert.Throws<InvalidDataException>(() => SandboxKey.LoadOrCreate(folder));
        Assert.Contains("delete it to make a new one", error.Message, StringComparison.Ordinal);
    }

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + ((4 - (s.Length % 4)) % 4), '='));
    }
}
