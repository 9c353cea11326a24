using Casino.Server.Protocol;
using Casino.Server.Storage;
using Casino.Server.Time;

namespace Casino.Server.Accounts;

/// <summary>
/// Who a login is: a guest by device id and the secret the server gave that device, or a social-network
/// user by a token the network signed. A device id alone never opens an existing account.
/// </summary>
public sealed class AccountService(AccountStore store, IServerClock clock, ISocialTokenVerifier? social, long welcomeChips)
{
    public const int MaxDeviceIdLength = 128;

    public const int MaxNameLength = 40;

    public long WelcomeChips => welcomeChips;

    public async Task<LoginOutcome> LoginGuestAsync(string deviceId, string secret, string? displayName, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(deviceId) || deviceId.Length > MaxDeviceIdLength)
        {
            return LoginOutcome.Refused(ErrorCode.BadRequest, $"A guest login needs a device id of 1 to {MaxDeviceIdLength} characters.");
        }

        if (string.IsNullOrEmpty(secret))
        {
            var newSecret = GuestSecret.New();
            var account = await store.CreateAsync(new AccountRecord
            {
                Kind = AccountRecord.GuestKind,
                DeviceId = deviceId,
                SecretHash = GuestSecret.Hash(newSecret),
                Name = CleanName(displayName) ?? "Guest",
                CreatedMs = clock.UtcNow.ToUnixTimeMilliseconds(),
            }, welcomeChips, ct).ConfigureAwait(false);
            return new LoginOutcome(account, true, newSecret, ErrorCode.Ok, "");
        }

        foreach (var candidate in await store.FindGuestsAsync(deviceId, ct).ConfigureAwait(false))
        {
            if (GuestSecret.Matches(secret, candidate.SecretHash))
            {
                return new LoginOutcome(candidate, false, null, ErrorCode.Ok, "");
            }
        }

        return LoginOutcome.Refused(ErrorCode.WrongSecret, "This device's secret does not match its account. Log in without a secret to start a new account.");
    }

    public async Task<LoginOutcome> LoginSocialAsync(string token, CancellationToken ct = default)
    {
        if (social is null)
        {
            return LoginOutcome.Refused(ErrorCode.BadToken, "Social login is not set up on this server.");
        }

        if (string.IsNullOrEmpty(token) || token.Length > 16 * 1024)
        {
            return LoginOutcome.Refused(ErrorCode.BadToken, "The social network's token is missing.");
        }

        var check = social.Verify(token, clock.UtcNow);
        if (check.Identity is not { } who)
        {
            return LoginOutcome.Refused(ErrorCode.BadToken, "The social network's token was refused: " + check.Reason);
        }

        var existing = await store.FindBySocialIdAsync(who.SocialId, ct).ConfigureAwait(false);
        if (existing is not null)
        {
            return new LoginOutcome(existing, false, null, ErrorCode.Ok, "");
        }

        try
        {
            var made = await store.CreateAsync(new AccountRecord
            {
                Kind = AccountRecord.SocialKind,
                SocialId = who.SocialId,
                Name = CleanName(who.Name) ?? "Player",
                CreatedMs = clock.UtcNow.ToUnixTimeMilliseconds(),
            }, welcomeChips, ct).ConfigureAwait(false);
            return new LoginOutcome(made, true, null, ErrorCode.Ok, "");
        }
        catch (System.Data.Common.DbException)
        {
            // Two first logins at once: the other made the account, and this one uses it.
            var raced = await store.FindBySocialIdAsync(who.SocialId, ct).ConfigureAwait(false);
            if (raced is null)
            {
                throw;
            }

            return new LoginOutcome(raced, false, null, ErrorCode.Ok, "");
        }
    }

    private static string? CleanName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }

        var clean = new string([.. name.Trim().Where(c => !char.IsControl(c))]);
        return clean.Length == 0 ? null : clean.Length > MaxNameLength ? clean[..MaxNameLength] : clean;
    }
}
