namespace Casino.Server.Accounts;

/// <summary>
/// The social network's token check for a public key. The verifier of the server's trust checks
/// (<c>Trust/</c>) plugs in through <see cref="FromTrust"/>, implemented in <c>Accounts/Trust/</c>,
/// which is compiled only beside it; without it, or without a key, social login is refused.
/// </summary>
public static partial class SocialVerifiers
{
    /// <summary>A verifier for the base64 public key, or null when none is given or none can be made.</summary>
    /// <exception cref="FormatException">The key is not a usable P-256 public key.</exception>
    public static ISocialTokenVerifier? FromPublicKey(string? publicKey)
    {
        if (string.IsNullOrWhiteSpace(publicKey))
        {
            return null;
        }

        ISocialTokenVerifier? verifier = null;
        FromTrust(publicKey.Trim(), ref verifier);
        return verifier;
    }

    static partial void FromTrust(string publicKey, ref ISocialTokenVerifier? verifier);
}
