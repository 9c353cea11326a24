namespace Felt.Networking;

/// <summary>Decodes an MPEG, WAV or Ogg Vorbis body into an <see cref="AudioClip"/>; decoding runs on the transfer's thread.</summary>
public sealed class DownloadHandlerAudioClip : DownloadHandlerBuffer
{
    private readonly string _url;
    private readonly AudioType _type;
    private DecodedAudio? _decoded;
    private AudioClip? _clip;

    public DownloadHandlerAudioClip(string url, AudioType audioType)
    {
        _url = url ?? "";
        _type = audioType;
    }

    /// <summary>The decoded clip; null until the request succeeded.</summary>
    public AudioClip? audioClip => _clip;

    /// <summary>Accepted for familiarity; clips are always decoded completely.</summary>
    public bool streamAudio { get; set; }

    /// <summary>Accepted for familiarity; clips are always held as decoded samples.</summary>
    public bool compressed { get; set; }

    /// <summary>The clip of a finished request that used this handler.</summary>
    public static AudioClip? GetContent(WebRequest request) =>
        WebRequest.HandlerOf<DownloadHandlerAudioClip>(request).audioClip;

    internal override void EndTransfer(bool statusOk)
    {
        base.EndTransfer(statusOk);
        if (!statusOk)
        {
            return;
        }

        try
        {
            _decoded = AudioDecoder.Decode(ReceivedArray, _type);
        }
        catch (AudioFormatException ex)
        {
            throw new DownloadHandlerException(ex.Message, ex);
        }
    }

    internal override void CompleteOnMainThread(bool statusOk)
    {
        if (_decoded is { } d)
        {
            _clip = AudioClip.FromDecoded(ClipName(_url), d);
            _decoded = null;
        }
    }

    private static string ClipName(string url)
    {
        var end = url.IndexOfAny(['?', '#']);
        var path = end >= 0 ? url[..end] : url;
        var slash = path.LastIndexOf('/');
        var file = slash >= 0 ? path[(slash + 1)..] : path;
        var dot = file.LastIndexOf('.');
        return Uri.UnescapeDataString(dot > 0 ? file[..dot] : file);
    }
}
