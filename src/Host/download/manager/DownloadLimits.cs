using System.Globalization;
using Felt.Networking;
using Hexcore;

/// <summary>
/// How much a server may send the player, per kind of body, and how slowly: read from the
/// "Casino.Download" section of the app configuration, each with a default fit for its kind. A
/// value that is not a positive number is reported once and the default used, so a typing error
/// never switches a limit off.
/// </summary>
internal static class DownloadLimits
{
    public const string ConfigSection = "Casino.Download";


    /// <summary>A manifest's detached signature: some hundred bytes, never more than this.</summary>
    public static long MaxSignatureBytes => Bytes("MaxSignatureBytes", 16 * 1024);

    /// <summary>A package manifest, downloaded to disk and then parsed in memory.</summary>
    public static long MaxManifestBytes => Bytes("MaxManifestBytes", 4L * 1024 * 1024);

    /// <summary>Each of the configuration files the main controller downloads into memory.</summary>
    public static long MaxConfigBytes => Bytes("MaxConfigBytes", 8L * 1024 * 1024);

    /// <summary>A promotion bundle, held in memory to be opened or stored.</summary>
    public static long MaxBundleBytes => Bytes("MaxBundleBytes", DownloadHandlerBuffer.DefaultMaxBytes);

    /// <summary>A package file whose manifest entry gives no size; also the most any entry may claim.</summary>
    public static long MaxFileBytes => Bytes("MaxFileBytes", 1024L * 1024 * 1024);

    /// <summary>Entries of one manifest: each becomes a queued file, so a long list costs memory and time before anything is checked.</summary>
    public static long MaxManifestEntries => Bytes("MaxManifestEntries", 100_000);

    /// <summary>Bytes per second each download must keep up over <see cref="MinTransferRateWindow"/>; 0 switches the floor off.</summary>
    public static double MinTransferRate => Number("MinTransferRate", 1024, allowZero: true);

    /// <summary>Seconds over which <see cref="MinTransferRate"/> is measured.</summary>
    public static double MinTransferRateWindow => Number("MinTransferRateWindow", 30, allowZero: false);

    /// <summary>Puts the rate floor of the settings on a request about to be sent.</summary>
    public static void ApplyRate(WebRequest request)
    {
        request.minimumRate = MinTransferRate;
        request.minimumRateWindow = MinTransferRateWindow;
    }

    /// <summary>Whether a failed request was ended by one of these limits (or its handler refused the bytes) rather than by the network.</summary>
    public static bool StoppedByLimit(WebRequest request) =>
        request.result == WebRequestResult.DataProcessingError
        || (request.error?.StartsWith(WebRequest.SlowTransferError, StringComparison.Ordinal) ?? false);

    // Far beyond any disk, and still a whole number a long holds.
    private static long Bytes(string key, long fallback) => (long)Math.Min(Number(key, fallback, allowZero: false), 1e18);

    private static double Number(string key, double fallback, bool allowZero)
    {
        // The configuration comes with a player's app package; without one the defaults hold.
        var text = Felt.Player.Current is null ? null : AppEngine.GetConfig(ConfigSection, key, false);
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        if (double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            && double.IsFinite(value) && (value > 0 || (allowZero && value == 0)))
        {
            return value;
        }

        var reported = Casino.Host.HostRun.Current.Downloads.ReportedLimits;
        lock (reported)
        {
            if (!reported.TryGetValue(key, out var seen) || seen != text)
            {
                reported[key] = text;
                Log.Warning("The setting {0}.{1} = '{2}' is not a {3} number; the default {4} is used.", ConfigSection, key, text,
                    allowZero ? "positive or zero" : "positive", fallback.ToString(CultureInfo.InvariantCulture));
            }
        }

        return fallback;
    }
}
