using System.IO.Compression;

namespace Felt;

/// <summary>Writes zip archives whose bytes depend only on their entries: sorted names, a fixed time stamp.</summary>
public static class DeterministicZip
{
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                var clean = PackagePath.Require(name, "archive entry");
                var entry = zip.CreateEntry(clean, IsCompressed(clean) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTime;
                using var s = entry.Open();
                s.Write(data);
            }
        }

        return stream.ToArray();
    }

    // Compressing already-compressed media again only costs time.
    private static bool IsCompressed(string name) => Path.GetExtension(name).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".mp3" or ".ogg" or ".hx" or ".zip";
}
