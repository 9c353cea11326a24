using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Casino.Server.Store;

/// <summary>
/// The token the game passes to the store with a purchase, so that the store's signed receipt names
/// the account it was bought for. It needs no secrecy: only the store can sign a receipt carrying it,
/// and it only has to differ between accounts. Hashed so that the store never sees account numbers.
/// </summary>
public static class AccountTokens
{
    public static string For(long accountId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("casino-account:" + accountId.ToString(CultureInfo.InvariantCulture))))[..32];
}
