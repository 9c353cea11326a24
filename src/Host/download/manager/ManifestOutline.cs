using System.Buffers;
using System.Text.Json;

/// <summary>
/// What a manifest's text holds at its top: how many entries its "assets" lists have, its
/// "version" and its "packageUrl", read from the file a block at a time without building anything.
/// Parsing a manifest costs some ten times its length in memory, so what can be refused from the
/// outline is refused before a parse.
/// </summary>
internal readonly record struct ManifestOutline(long Entries, string? Version, string? PackageUrl, bool WellFormed)
{
    private const int BlockSize = 64 * 1024;

    private enum Member
    {
        None,
        Version,
        PackageUrl,
        Assets,
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Reads the outline of <paramref name="stream"/>, counting entries until past
    /// <paramref name="stopAfter"/>. Text that is not JSON gives what was seen before the fault and is
    /// not <see cref="WellFormed"/>; the parse reports the fault itself. A member that is not text
    /// leaves its value null, for the parse to judge. As in the parse, the last of a repeated member counts.
    /// </summary>
    public static ManifestOutline Scan(Stream stream, long stopAfter)
    {
        var scan = new Scanner(stopAfter);
        var buffer = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            var state = new JsonReaderState(new JsonReaderOptions { MaxDepth = 16 });
            var filled = 0;
            var first = true;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    // One token longer than the block (a long path): room for it, within what the file holds.
                    var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, filled).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }

                var read = stream.Read(buffer, filled, buffer.Length - filled);
                filled += read;
                var start = 0;
                if (first && filled >= Utf8Bom.Length)
                {
                    start = buffer.AsSpan(0, filled).StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
                    first = false;
                }
                else if (first && read > 0)
                {
                    continue;
                }

                var final = read == 0;
                var reader = new Utf8JsonReader(buffer.AsSpan(start, filled - start), final, state);
                if (!scan.Run(ref reader))
                {
                    return scan.Outline(false);
                }

                if (final)
                {
                    return scan.Outline(true);
                }

                state = reader.CurrentState;
                var used = start + (int)reader.BytesConsumed;
                buffer.AsSpan(used, filled - used).CopyTo(buffer);
                filled -= used;
            }
        }
        catch (JsonException)
        {
            return scan.Outline(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The scan's findings, kept across the blocks a member may be split over.</summary>
    private sealed class Scanner(long stopAfter)
    {
        private Member _pending;
        private int _assetsDepth = -1;
        private long _entries;
        private string? _version;
        private string? _packageUrl;

        public ManifestOutline Outline(bool wellFormed) => new(_entries, _version, _packageUrl, wellFormed);

        /// <summary>Takes the tokens of one block; false once the count passed its stop.</summary>
        public bool Run(ref Utf8JsonReader reader)
        {
            while (reader.Read())
            {
                var depth = reader.CurrentDepth;
                var token = reader.TokenType;
                if (_pending != Member.None)
                {
                    Take(ref reader);
                    continue;
                }

                if (_assetsDepth >= 0)
                {
                    if (token == JsonTokenType.EndArray && depth == _assetsDepth)
                    {
                        _assetsDepth = -1;
                    }
                    else if (depth == _assetsDepth + 1 && token is not (JsonTokenType.EndObject or JsonTokenType.EndArray or JsonTokenType.Comment)
                        && ++_entries > stopAfter)
                    {
                        return false;
                    }

                    continue;
                }

                if (token == JsonTokenType.PropertyName && depth == 1)
                {
                    _pending = reader.ValueTextEquals("version"u8) ? Member.Version
                        : reader.ValueTextEquals("packageUrl"u8) ? Member.PackageUrl
                        : reader.ValueTextEquals("assets"u8) ? Member.Assets
                        : Member.None;
                }
            }

            return true;
        }

        private void Take(ref Utf8JsonReader reader)
        {
            var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            switch (_pending)
            {
                case Member.Version:
                    _version = text;
                    break;
                case Member.PackageUrl:
                    _packageUrl = text;
                    break;
                case Member.Assets when reader.TokenType == JsonTokenType.StartArray:
                    _assetsDepth = reader.CurrentDepth;
                    break;
            }

            _pending = Member.None;
        }
    }
}
