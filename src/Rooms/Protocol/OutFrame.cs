using System.Buffers;

namespace Rooms.Protocol;

/// <summary>An encoded frame waiting to be written: its bytes are the first <see cref="Length"/> of
/// <see cref="Array"/>. A request's frame lives in a pooled array that goes back once it is sent, so
/// the steady stream of requests allocates no frames; shared frames (the keep-alive) are never rented.</summary>
internal readonly struct OutFrame
{
    public OutFrame(byte[] frame)
        : this(frame, frame.Length, rented: false)
    {
    }

    private OutFrame(byte[] array, int length, bool rented)
    {
        Array = array;
        Length = length;
        Rented = rented;
    }

    public byte[] Array { get; }

    public int Length { get; }

    public bool Rented { get; }

    public ReadOnlyMemory<byte> Memory => Array.AsMemory(0, Length);

    public static OutFrame Copy(ReadOnlySpan<byte> frame)
    {
        var array = ArrayPool<byte>.Shared.Rent(frame.Length);
        frame.CopyTo(array);
        return new OutFrame(array, frame.Length, rented: true);
    }

    /// <summary>Only once nothing reads the bytes any more: after the flush that sent them.</summary>
    public void Release()
    {
        if (Rented)
        {
            ArrayPool<byte>.Shared.Return(Array);
        }
    }
}
