/*
 * Writes a byte array to the request stream piece by piece, and after each piece tells the
 * WebTransfer how many bytes went out and restarts its stall clock, so only a single piece has to
 * fit in the stall limit.
 */
using System.Net;

namespace Felt.Networking;

/// <summary>A request body sent in chunks, so upload progress can be counted and a slow upload is not taken for a stall.</summary>
internal sealed class UploadContent : HttpContent
{
    private const int ChunkSize = 1 << 16;
    private readonly byte[] _data;
    private readonly WebTransfer _transfer;

    public UploadContent(byte[] data, WebTransfer transfer)
    {
        _data = data;
        _transfer = transfer;
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        for (var offset = 0; offset < _data.Length; offset += ChunkSize)
        {
            // The last piece is whatever is left: 150000 bytes go out as 65536, 65536 and 18928,
            // and an empty array writes nothing.
            var n = Math.Min(ChunkSize, _data.Length - offset);
            await stream.WriteAsync(_data.AsMemory(offset, n), cancellationToken).ConfigureAwait(false);
            _transfer.CountUpload(n);
            _transfer.ResetStall();
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = _data.Length;
        return true;
    }
}
