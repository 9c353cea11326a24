using Casino.Content;
using Casino.Host;
using Hexcore;

/// <summary>
/// The content trust of this run, read once from the app configuration's content public key. It is
/// reached as <c>ContentTrust.Current</c>, so the host's callers read as before while the check
/// itself stays in the content format, free of the host's configuration.
/// </summary>
public static class HostContentTrust
{
    extension(ContentTrust)
    {
        /// <summary>The trust of this run, from the app configuration, read once.</summary>
        public static ContentTrust Current => HostRun.Current.Downloads.Trust ??= FromConfiguration();

        /// <summary>Use <paramref name="trust"/> for this run (tests; the player when it is given a key).</summary>
        public static void SetCurrent(ContentTrust? trust) => HostRun.Current.Downloads.Trust = trust;
    }

    private static ContentTrust FromConfiguration()
    {
        var trust = ContentTrust.FromPublicKey(AppEngine.GetConfig(ContentTrust.ConfigSection, ContentTrust.PublicKeyConfig, false));
        if (trust.KeyError is { } error)
        {
            Log.Error("Content trust: {0} in the app configuration; every downloaded manifest and configuration file will be refused until it is fixed.", error);
        }

        return trust;
    }
}
