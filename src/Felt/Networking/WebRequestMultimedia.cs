namespace Felt.Networking;

/// <summary>Makes GET requests whose body is sound.</summary>
public static class WebRequestMultimedia
{
    public static WebRequest GetAudioClip(string url, AudioType audioType) =>
        new(url, WebRequest.MethodGet, new DownloadHandlerAudioClip(url, audioType), null);
}
