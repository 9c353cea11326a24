namespace Casino.Testing.Http;

/// <summary>
/// Bodies of a server that will not stop or will not hurry, for <see cref="LoopbackFileServer.Reply.Writer"/>.
/// The bodies of one instance count between them the bytes they got out, so a test can show that the
/// client hung up instead of reading on.
/// </summary>
public sealed class HostileBodies
{
    private const int ChunkBytes = 64 * 1024;
    private long _written;

    /// <summary>The bytes the bodies of this instance got out so far.</summary>
    public long Written => Interlocked.Read(ref _written);

    /// <summary>
    /// 64 KB chunks of <paramref name="fill"/> until the bodies of this instance have sent
    /// <paramref name="limit"/> bytes between them: endless to a client that should stop long before,
    /// and still an end for one that does not.
    /// </summary>
    public Func<Stream, CancellationToken, Task> Endless(long limit = 1L << 30, byte fill = 0) => async (stream, stop) =>
    {
        var chunk = new byte[ChunkBytes];
        Array.Fill(chunk, fill);
        while (Written < limit)
        {
            await stream.WriteAsync(chunk, stop);
            Interlocked.Add(ref _written, chunk.Length);
        }
    };

    /// <summary><paramref name="body"/> in 64 KB chunks, each counted once it is out.</summary>
    public Func<Stream, CancellationToken, Task> Counted(byte[] body) => async (stream, stop) =>
    {
        for (var offset = 0; offset < body.Length; offset += ChunkBytes)
        {
            var chunk = body.AsMemory(offset, Math.Min(ChunkBytes, body.Length - offset));
            await stream.WriteAsync(chunk, stop);
            Interlocked.Add(ref _written, chunk.Length);
        }
    };

    /// <summary>
    /// One byte <paramref name="unit"/> every <paramref name="interval"/>, <paramref name="count"/> times, each
    /// flushed: never quiet for long, never done in time.
    /// </summary>
    public static Func<Stream, CancellationToken, Task> Drip(int count, TimeSpan interval, byte unit = 0) => async (stream, stop) =>
    {
        var one = new[] { unit };
        for (var i = 0; i < count; i++)
        {
            await stream.WriteAsync(one, stop);
            await stream.FlushAsync(stop);
            await Task.Delay(interval, stop);
        }
    };

    /// <summary><paramref name="bytes"/> zero bytes, flushed, then silence for <paramref name="quiet"/> or until the server stops.</summary>
    public static Func<Stream, CancellationToken, Task> Stall(int bytes, TimeSpan quiet) => async (stream, stop) =>
    {
        await stream.WriteAsync(new byte[bytes], stop);
        await stream.FlushAsync(stop);
        await Task.Delay(quiet, stop);
    };
}
