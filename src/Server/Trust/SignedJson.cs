using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Casino.Server.Trust;

/// <summary>
/// The checks every signed item shares: the signature over the exact bytes received, then the JSON
/// object with its kind and key id. Members are read only after the signature holds, so nothing of
/// an unsigned text is ever looked at.
/// </summary>
internal static class SignedJson
{
    /// <summary>Leeway for clocks that disagree a little.</summary>
    public static readonly TimeSpan ClockLeeway = TimeSpan.FromMinutes(5);

    /// <summary>Splits "payload.signature" (both base64url) and verifies it.</summary>
    public static TrustResult<JsonDocument> OpenCompact(string? compact, TrustKey key, string kind)
    {
        if (string.IsNullOrEmpty(compact))
        {
            return Fail(TrustFailure.Malformed, "it is empty");
        }

        var dot = compact.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || dot == compact.Length - 1 || compact.IndexOf('.', dot + 1) >= 0)
        {
            return Fail(TrustFailure.Malformed, "it is not two base64url parts joined by a dot");
        }

        var payload = FromBase64Url(compact.AsSpan(0, dot));
        var signature = FromBase64Url(compact.AsSpan(dot + 1));
        if (payload is null || signature is null)
        {
            return Fail(TrustFailure.Malformed, "a part is not base64url");
        }

        return Open(payload, signature, key, kind);
    }

    /// <summary>Verifies a text and its base64 signature given apart (a purchase's data and signature).</summary>
    public static TrustResult<JsonDocument> OpenDetached(string? text, string? base64Signature, TrustKey key, string kind)
    {
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(base64Signature))
        {
            return Fail(TrustFailure.Malformed, "the signed data or its signature is empty");
        }

        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(base64Signature);
        }
        catch (FormatException)
        {
            return Fail(TrustFailure.Malformed, "the signature is not base64");
        }

        return Open(Encoding.UTF8.GetBytes(text), signature, key, kind);
    }

    public static string? String(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static DateTimeOffset? Time(JsonElement root, string name) =>
        String(root, name) is { } text && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t)
            ? t
            : null;

    public static TrustResult<T> Fail<T>(TrustResult<JsonDocument> failed)
        where T : class => TrustResult<T>.Refused(failed.Failure, failed.Reason);

    private static TrustResult<JsonDocument> Open(byte[] payload, byte[] signature, TrustKey key, string kind)
    {
        if (!key.Verifies(payload, signature))
        {
            // Name the key when the text (unverified) says it was signed by another one: a receipt
            // of another sandbox is a configuration problem, not an attack, and should read so.
            var claimed = ClaimedKeyId(payload);
            return claimed is not null && claimed != key.KeyId
                ? Fail(TrustFailure.WrongKey, $"it was signed by key {claimed}, not the trusted key {key.KeyId}")
                : Fail(TrustFailure.BadSignature, "the signature does not match under the trusted key");
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(payload);
        }
        catch (JsonException)
        {
            return Fail(TrustFailure.Malformed, "the signed text is not JSON");
        }

        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            return Fail(TrustFailure.Malformed, "the signed text is not a JSON object");
        }

        if (String(root, "kind") != kind)
        {
            doc.Dispose();
            return Fail(TrustFailure.WrongKind, $"it is not a {kind}");
        }

        if (String(root, "keyId") != key.KeyId)
        {
            doc.Dispose();
            return Fail(TrustFailure.WrongKey, $"it does not name the trusted key {key.KeyId}");
        }

        return TrustResult<JsonDocument>.Valid(doc);
    }

    private static string? ClaimedKeyId(byte[] payload)
    {
        try
        {
            using var doc = JsonDocument.Parse(payload);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? String(doc.RootElement, "keyId") : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static byte[]? FromBase64Url(ReadOnlySpan<char> text)
    {
        var padded = new StringBuilder(text.Length + 3);
        foreach (var c in text)
        {
            padded.Append(c switch
            {
                '-' => '+',
                '_' => '/',
                '+' or '/' or '=' => '!',
                _ => c,
            });
        }

        while (padded.Length % 4 != 0)
        {
            padded.Append('=');
        }

        try
        {
            return Convert.FromBase64String(padded.ToString());
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static TrustResult<JsonDocument> Fail(TrustFailure failure, string reason) => TrustResult<JsonDocument>.Refused(failure, reason);
}
