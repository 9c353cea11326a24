using System.Text.Json;
using Casino.Platform;

namespace Casino.Sandbox;

/// <summary>
/// Who is logged in to the sandbox social network, kept in the data root like the SDK keeps its
/// token on a phone (readable by the user only) so the next run is still logged in.
/// </summary>
internal sealed class SocialSession(string file)
{
    private SocialAccessToken? _token;
    private bool _read;

    public SocialAccessToken? Current(DateTime nowUtc)
    {
        if (!_read)
        {
            _read = true;
            _token = Load();
        }

        return _token is { } token && token.ExpirationTimeUtc > nowUtc ? token : null;
    }

    public void Save(SocialAccessToken token)
    {
        _token = token;
        _read = true;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var temporary = file + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temporary, options))
        {
            JsonSerializer.Serialize(stream, token);
        }

        File.Move(temporary, file, overwrite: true);
    }

    public void Clear()
    {
        _token = null;
        _read = true;
        File.Delete(file);
    }

    private SocialAccessToken? Load()
    {
        if (!File.Exists(file))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<SocialAccessToken>(File.ReadAllText(file));
        }
        catch (JsonException)
        {
            // A session that cannot be read is a session ended: the player logs in again.
            return null;
        }
    }
}
