namespace Casino.Server.Storage;

/// <summary>One account row as stored.</summary>
public sealed class AccountRecord
{
    public const string GuestKind = "guest";

    public const string SocialKind = "social";

    public long Id { get; init; }

    public string Kind { get; init; } = GuestKind;

    public string? DeviceId { get; init; }

    /// <summary>SHA-256 of the guest secret, lower-case hex; the secret itself is never stored.</summary>
    public string? SecretHash { get; init; }

    public long? SocialId { get; init; }

    public string Name { get; init; } = "";

    public long Chips { get; init; }

    public long Xp { get; init; }

    public long Level { get; init; } = 1;

    public long Icon { get; init; }

    public long CreatedMs { get; init; }
}
