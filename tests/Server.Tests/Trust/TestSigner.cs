using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Casino.Server.Trust;

namespace Server.Tests.Trust;

/// <summary>Signs receipts the way the sandbox does, with a key of its own, so the verifiers meet real signatures.</summary>
internal sealed class TestSigner : IDisposable
{
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public string PublicKey => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    public string KeyId => TrustKey.IdOf(_key.ExportSubjectPublicKeyInfo());

    public static string Iso(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>The JSON text of <paramref name="members"/> with this key's id added unless given.</summary>
    public string Json(IDictionary<string, object?> members)
    {
        var all = new Dictionary<string, object?>(members);
        all.TryAdd("keyId", KeyId);
        return JsonSerializer.Serialize(all);
    }

    public string SignBase64(string text) => Convert.ToBase64String(Sign(text));

    public string Compact(string text) => Base64Url(Encoding.UTF8.GetBytes(text)) + "." + Base64Url(Sign(text));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public void Dispose() => _key.Dispose();

    private byte[] Sign(string text) => _key.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
}
