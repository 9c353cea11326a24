using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hexcore.Table;

/// <summary>
/// Fixed-size records read in place out of a byte buffer (pinned while the parser lives) or out
/// of memory at a raw address.
/// </summary>
public sealed class XMemoryParser<T> : IDisposable
    where T : unmanaged
{
    private readonly IntPtr _address;
    private GCHandle _pin;

    /// <summary>Records over <paramref name="data"/>; the count must fit in the buffer, so no read can pass its end.</summary>
    public XMemoryParser(byte[] data, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (count < 0 || (long)count * Unsafe.SizeOf<T>() > data.Length)
        {
            throw new ArgumentOutOfRangeException(
                nameof(count),
                $"{count} records of {Unsafe.SizeOf<T>()} bytes do not fit in a buffer of {data.Length} bytes.");
        }

        _pin = GCHandle.Alloc(data, GCHandleType.Pinned);
        _address = _pin.AddrOfPinnedObject();
        Count = count;
    }

    /// <summary>Records at <paramref name="address"/>; the caller keeps that memory alive and large enough.</summary>
    public XMemoryParser(IntPtr address, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _address = address;
        Count = count;
    }

    ~XMemoryParser() => Release();

    public int Count { get; }

    public T this[int index]
    {
        get
        {
            Debuger.Assert(index >= 0 && index < Count, "index {0} is outside the {1} records", index, Count);
            return Marshal.PtrToStructure<T>(_address + (index * Unsafe.SizeOf<T>()));
        }
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        if (_pin.IsAllocated)
        {
            _pin.Free();
        }
    }
}
