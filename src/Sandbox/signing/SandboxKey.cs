using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Casino.Sandbox;

/// <summary>
/// One sandbox service's signing key: ECDSA P-256, made on first use and kept in the data root as
/// a PKCS#8 PEM readable by its owner only, with the public key beside it (base64
/// SubjectPublicKeyInfo, one line) for the casino server to trust.
/// </summary>
public sealed class SandboxKey : IDisposable
{
    public const string PrivateFileName = "signing-key.pem";
    public const string PublicFileName = "signing-key.pub";

    private readonly ECDsa _key;

    private SandboxKey(ECDsa key)
    {
        _key = key;
        var der = key.ExportSubjectPublicKeyInfo();
        PublicKey = Convert.ToBase64String(der);
        KeyId = Convert.ToHexStringLower(SHA256.HashData(der))[..16];
    }

    /// <summary>Base64 SubjectPublicKeyInfo, the form the server's trust takes.</summary>
    public string PublicKey { get; }

    /// <summary>First 16 hexadecimal digits of the SHA-256 of the public key's DER bytes.</summary>
    public string KeyId { get; }

    /// <summary>The key kept in <paramref name="folder"/>, made there when it has none.</summary>
    public static SandboxKey LoadOrCreate(string folder)
    {
        Directory.CreateDirectory(folder);
        var privatePath = Path.Combine(folder, PrivateFileName);
        var key = ECDsa.Create();
        if (File.Exists(privatePath))
        {
            try
            {
                key.ImportFromPem(File.ReadAllText(privatePath));
            }
            catch (Exception ex) when (ex is ArgumentException or CryptographicException)
            {
                key.Dispose();
                throw new InvalidDataException($"The sandbox signing key '{privatePath}' is not a PEM private key ({ex.Message}); delete it to make a new one (the casino server must then trust the new public key).", ex);
            }
        }
        else
        {
            key.GenerateKey(ECCurve.NamedCurves.nistP256);
            WriteOwnerOnly(privatePath, key.ExportPkcs8PrivateKeyPem());
        }

        var made = new SandboxKey(key);
        File.WriteAllText(Path.Combine(folder, PublicFileName), made.PublicKey + "\n");
        return made;
    }

    /// <summary>Time as every signed item writes it: UTC, milliseconds, "Z".</summary>
    public static string Iso(DateTime time) => time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>A random identifier of 32 hexadecimal digits.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>The base64 DER signature of the text's UTF-8 bytes.</summary>
    public string SignBase64(string text) => Convert.ToBase64String(Sign(text));

    /// <summary>"payload.signature", both base64url without padding.</summary>
    public string Compact(string text) => Base64Url(Encoding.UTF8.GetBytes(text)) + "." + Base64Url(Sign(text));

    public void Dispose() => _key.Dispose();

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static void WriteOwnerOnly(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var stream = new FileStream(path, options);
        stream.Write(Encoding.ASCII.GetBytes(text));
    }

    private byte[] Sign(string text) => _key.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
}
