using System.Globalization;
using System.Text;
using Felt;
using Hexcore;

/// <summary>
/// The image cache folder: one PNG per URL hash, named by the hash alone, and beside it a note of
/// the URL it holds. Two URLs can share a hash and so a file; the note lets a picture be shown only
/// for the URL it came from, and a file without a matching note counts as not cached.
/// </summary>
public sealed class WebImageCache
{
    /// <summary>Pictures larger than this on either side are refused: no screen shows them and their pixels would cost hundreds of megabytes.</summary>
    public const int MaxSide = 4096;

    /// <summary>The platform's placeholder for data it cannot decode measures 8 pixels; a picture of that width or height counts as failed.</summary>
    public const int PlaceholderSide = 8;

    /// <summary>Bodies larger than this are not images worth keeping.</summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    private const string NoteExtension = ".url";

    public WebImageCache(string folder)
    {
        Folder = folder;
    }

    /// <summary>The folder, ending in "/".</summary>
    public string Folder { get; }

    /// <summary>The cache file of <paramref name="url"/>: the hash's decimal text, no extension, always inside the folder.</summary>
    public string FileOf(string url) => Folder + WebImageHash.Of(url ?? "").ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the cache holds the picture of this very URL.</summary>
    public bool Holds(string url)
    {
        var file = FileOf(url);
        if (!File.Exists(file))
        {
            return false;
        }

        var note = file + NoteExtension;
        return File.Exists(note) && string.Equals(File.ReadAllText(note, Encoding.UTF8), url, StringComparison.Ordinal);
    }

    /// <summary>Writes the picture of <paramref name="url"/> as PNG, replacing whatever the shared file held, and notes the URL.</summary>
    public void Write(string url, byte[] png)
    {
        Directory.CreateDirectory(Folder);
        var file = FileOf(url);
        var temporary = file + ".part";
        File.WriteAllBytes(temporary, png);
        File.Move(temporary, file, overwrite: true);
        File.WriteAllText(file + NoteExtension, url, Encoding.UTF8);
    }

    /// <summary>
    /// Decodes downloaded bytes into a texture of the device's format; null with the reason when
    /// they are no picture, too large, or measure the placeholder's 8 pixels (reason "" then).
    /// </summary>
    public static Texture2D? Decode(byte[]? bytes, out string reason)
    {
        if (bytes is null || !ImageConversion.TryReadSize(bytes, out var width, out var height))
        {
            reason = "the downloaded data is not a PNG or JPEG image";
            return null;
        }

        if (width > MaxSide || height > MaxSide)
        {
            reason = string.Format(CultureInfo.InvariantCulture, "the picture measures {0}x{1}, more than {2} pixels on a side", width, height, MaxSide);
            return null;
        }

        if (width == PlaceholderSide || height == PlaceholderSide)
        {
            reason = "";
            return null;
        }

        var texture = new Texture2D(2, 2, GameUtil.getTextureFormat(), false);
        if (!texture.LoadImage(bytes))
        {
            Felt.Object.Destroy(texture);
            reason = "the downloaded picture is damaged";
            return null;
        }

        reason = "";
        return texture;
    }

    /// <summary>The file URL of a local file, with three slashes before the path on every system.</summary>
    public static string FileUrl(string path) => path.StartsWith('/') ? "file://" + path : "file:///" + path;
}
