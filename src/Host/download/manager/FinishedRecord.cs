using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Casino.Content;

/// <summary>
/// The files of a package finished since its manifest copy was last written: one line per file,
/// appended as each one is verified, beside the copy. A line costs the same for the first file of
/// a package as for its ten-thousandth, where rewriting the copy cost the whole manifest each time;
/// the record is folded into the copy when the package ends and when a later run takes the copy up.
/// </summary>
/// <remarks>
/// A line is the compact JSON object {"path":…,"md5":…} (with "sha256" when the entry has one),
/// then a line feed. JSON escapes every control character, so a line never holds a line feed of its
/// own. Each line goes to the system in one write: a killed process leaves whole lines and at most
/// one torn last line, which does not parse and is skipped. The record says a file was finished
/// with those digests, not at which place of which manifest, so a line meets an entry only when
/// path and digests agree. Like the files themselves it reaches the system, not the disk, at once:
/// what a kill cannot take, a power cut may.
/// </remarks>
internal sealed class FinishedRecord : IDisposable
{
    /// <summary>Appended to the manifest copy's name for the record beside it.</summary>
    public const string Suffix = ".finished";

    private static readonly JsonWriterOptions LineOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private readonly ArrayBufferWriter<byte> _line = new(256);
    private Utf8JsonWriter? _writer;
    private FileStream? _stream;

    public FinishedRecord(string manifestFile) => FilePath = manifestFile + Suffix;

    /// <summary>The record's file.</summary>
    public string FilePath { get; }

    /// <summary>Adds a line for <paramref name="entry"/>, opening the record on first use.</summary>
    /// <exception cref="IOException">The record cannot be written; the file is then fetched again by a later run.</exception>
    public void Append(AssetModel entry)
    {
        _line.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_line, LineOptions);
        w.Reset(_line);
        w.WriteStartObject();
        w.WriteString("path", entry.path);
        w.WriteString("md5", entry.md5);
        if (entry.sha256 is not null)
        {
            w.WriteString("sha256", entry.sha256);
        }

        w.WriteEndObject();
        w.Flush();
        _line.Write("\n"u8);
        var stream = _stream ??= Open();
        stream.Write(_line.WrittenSpan);
    }

    /// <summary>
    /// Marks completed every entry of <paramref name="manifest"/> that a whole line of the record
    /// names with its path and digests; returns how many entries it marked. No record, or nothing
    /// readable in it, marks nothing.
    /// </summary>
    public int ApplyTo(DownloadManifestModel manifest)
    {
        if (manifest.assets is not { Count: > 0 } entries || !File.Exists(FilePath))
        {
            return 0;
        }

        var finished = Read();
        var marked = 0;
        foreach (var entry in entries)
        {
            if (!entry.isCompleted && finished.TryGetValue(entry.path, out var digests)
                && digests.Md5 == entry.md5 && digests.Sha256 == entry.sha256)
            {
                entry.isCompleted = true;
                marked++;
            }
        }

        return marked;
    }

    /// <summary>Removes the record, once the copy holds what it said.</summary>
    public void Delete()
    {
        Close();
        if (File.Exists(FilePath))
        {
            File.Delete(FilePath);
        }
    }

    public void Dispose() => Close();

    private void Close()
    {
        _stream?.Dispose();
        _stream = null;
        _writer?.Dispose();
        _writer = null;
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);

        // Unbuffered, so that each line is one write of its own.
        var stream = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 0);
        try
        {
            // A torn line left by a kill ends here, so the next line starts on a line of its own.
            if (stream.Length > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                var last = stream.ReadByte();
                stream.Seek(0, SeekOrigin.End);
                if (last != '\n')
                {
                    stream.Write("\n"u8);
                }
            }

            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>The digests each readable line gives for its path; a later line for a path wins.</summary>
    private Dictionary<string, (string Md5, string? Sha256)> Read()
    {
        var finished = new Dictionary<string, (string, string?)>(StringComparer.Ordinal);
        var bytes = File.ReadAllBytes(FilePath);
        var rest = bytes.AsSpan();
        while (rest.IndexOf((byte)'\n') is var end and >= 0)
        {
            if (Line(rest[..end]) is var (path, md5, sha256))
            {
                finished[path] = (md5, sha256);
            }

            rest = rest[(end + 1)..];
        }

        // What follows the last line feed is a line the kill cut short.
        return finished;
    }

    private static (string Path, string Md5, string? Sha256)? Line(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line, new JsonReaderOptions { MaxDepth = 2 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }

            string? path = null, md5 = null, sha256 = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                {
                    return null;
                }

                switch (name)
                {
                    case "path":
                        path = reader.GetString();
                        break;
                    case "md5":
                        md5 = reader.GetString();
                        break;
                    case "sha256":
                        sha256 = reader.GetString();
                        break;
                }
            }

            return reader.TokenType == JsonTokenType.EndObject && path is not null && md5 is not null ? (path, md5, sha256) : null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}
