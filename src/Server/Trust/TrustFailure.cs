namespace Casino.Server.Trust;

/// <summary>Why a receipt or token was refused.</summary>
public enum TrustFailure
{
    /// <summary>Accepted.</summary>
    None,

    /// <summary>Not the signed form, not JSON, or a member missing or of the wrong type.</summary>
    Malformed,

    /// <summary>The signature does not match the signed text under the trusted key.</summary>
    BadSignature,

    /// <summary>Signed by another key than the one trusted (its key id differs).</summary>
    WrongKey,

    /// <summary>A signed item of another kind (a reward receipt offered as a purchase, say).</summary>
    WrongKind,

    /// <summary>A store environment this server does not take.</summary>
    WrongEnvironment,

    /// <summary>Made for another account or user than the one logged in.</summary>
    WrongAccount,

    /// <summary>A product the server's catalogue does not sell.</summary>
    UnknownProduct,

    /// <summary>Too old, or past its expiry.</summary>
    Expired,

    /// <summary>Dated in the future beyond the clock leeway.</summary>
    NotYetValid,
}
