using System.Collections;
using Casino.Content;
using Felt.Networking;
using Hexcore;

/// <summary>The signature check of the three configuration files: they choose which package versions the game asks for.</summary>
public sealed partial class MainController
{
    /// <summary>
    /// Whether <paramref name="url"/> is one of the three configuration files. Only these carry a
    /// publisher's signature; other files the scripts fetch are theirs to judge.
    /// </summary>
    private bool IsConfigurationFile(string url) =>
        url.Length > 0
        && (string.Equals(url, ConfigDownloadUrl, StringComparison.Ordinal)
            || string.Equals(url, GameConfigDownloadUrl, StringComparison.Ordinal)
            || string.Equals(url, CollectionConfigDownloadUrl, StringComparison.Ordinal));

    /// <summary>Where the detached signature of the file at <paramref name="url"/> lies: beside it, with the same query.</summary>
    private static string SignatureUrl(string url, string stamp)
    {
        var query = url.IndexOf('?', StringComparison.Ordinal);
        var signed = query < 0 ? url + ContentTrust.SignatureSuffix : url[..query] + ContentTrust.SignatureSuffix + url[query..];
        return signed + (query < 0 ? "?" : "&") + "nocache=" + stamp;
    }

    /// <summary>
    /// Checks a configuration file's bytes against its signature when the app carries a content
    /// key. A configuration names the versions the game downloads, so whoever could serve an
    /// unsigned one could send players back to an old signed package.
    /// </summary>
    private sealed class ConfigSignature(string url, string stamp, byte[] body)
    {
        public bool Accepted { get; private set; }

        public IEnumerator Check()
        {
            var trust = ContentTrust.Current;
            if (!trust.IsRequired)
            {
                Accepted = true;
                yield break;
            }

            byte[]? signature = null;
            using (var request = WebRequest.Get(SignatureUrl(url, stamp)))
            {
                yield return request.SendWebRequest();
                if (request.result == WebRequestResult.Success)
                {
                    signature = request.downloadHandler?.data;
                }
            }

            Accepted = trust.Accepts(body, signature, out var why, "file");
            if (!Accepted)
            {
                Log.Warning("ConfigSetting refused: " + url + " (" + why + "); the file is not stored and the previous one, if any, is kept.");
            }
        }
    }
}
