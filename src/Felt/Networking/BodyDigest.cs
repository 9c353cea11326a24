using System.Buffers;
using System.Security.Cryptography;

namespace Felt.Networking;

/// <summary>
/// The MD5 and SHA-256 of a body, taken chunk by chunk as it arrives, so that a downloaded file is
/// checked without being read back from the disk. The hashing runs beside the transfer, on a copy
/// of each chunk, one chunk after another in order: the transfer goes on reading and writing while
/// the digests catch up, and a caller that sends the next request at once overlaps the last of
/// them with it. Small chunks with nothing waiting before them are hashed at once, so a small body
/// has its digests when its transfer ends. Either digest is computed only when asked for.
/// </summary>
internal sealed class BodyDigest
{
    // Below this a chunk costs less to hash than to hand over; with nothing waiting it is hashed at once.
    private const int InlineBytes = 16 * 1024;

    private readonly IncrementalHash? _md5;
    private readonly IncrementalHash? _sha256;
    private Task _tail = Task.CompletedTask;
    private bool _ending;
    private volatile bool _done;

    public BodyDigest(bool md5, bool sha256)
    {
        _md5 = md5 ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        _sha256 = sha256 ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
    }

    /// <summary>True once the digests of the whole body are known, or the body was given up.</summary>
    public bool IsDone => _done;

    /// <summary>MD5 of the body, lower-case hexadecimal; null until <see cref="IsDone"/>, or when not asked for or given up.</summary>
    public string? Md5 { get; private set; }

    /// <summary>SHA-256 of the body, as <see cref="Md5"/>.</summary>
    public string? Sha256 { get; private set; }

    /// <summary>Hashes <paramref name="chunk"/> after everything before it; the caller may reuse its buffer at once.</summary>
    public void Append(ReadOnlySpan<byte> chunk)
    {
        if (_ending || chunk.IsEmpty)
        {
            return;
        }

        if (chunk.Length <= InlineBytes && _tail.IsCompleted)
        {
            _md5?.AppendData(chunk);
            _sha256?.AppendData(chunk);
            return;
        }

        var copy = ArrayPool<byte>.Shared.Rent(chunk.Length);
        chunk.CopyTo(copy);
        var length = chunk.Length;
        _tail = _tail.ContinueWith(
            _ =>
            {
                var bytes = copy.AsSpan(0, length);
                _md5?.AppendData(bytes);
                _sha256?.AppendData(bytes);
                ArrayPool<byte>.Shared.Return(copy);
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            System.Threading.Tasks.TaskScheduler.Default);
    }

    /// <summary>The body is complete: the digests are made once the chunks before are hashed.</summary>
    public void Finish() => End(keep: true);

    /// <summary>The body is given up: no digests are made.</summary>
    public void Abandon() => End(keep: false);

    private void End(bool keep)
    {
        if (_ending)
        {
            return;
        }

        _ending = true;

        // A body whose chunks are all hashed (a small one, always) has its digests before the request is done.
        if (_tail.IsCompleted)
        {
            Seal(keep);
            return;
        }

        _tail = _tail.ContinueWith(
            _ => Seal(keep),
            CancellationToken.None,
            TaskContinuationOptions.None,
            System.Threading.Tasks.TaskScheduler.Default);
    }

    private void Seal(bool keep)
    {
        if (keep)
        {
            Md5 = Hex(_md5);
            Sha256 = Hex(_sha256);
        }

        _md5?.Dispose();
        _sha256?.Dispose();
        _done = true;
    }

    private static string? Hex(IncrementalHash? hash) => hash is null ? null : Convert.ToHexStringLower(hash.GetHashAndReset());
}
