using System.Runtime.InteropServices;

namespace Vastel.Devices.Inference;

/// <summary>
/// A block of unmanaged memory addressed by pointer, 64-byte aligned, zeroed on creation and freed on dispose.
/// The bridge hands these addresses out so tensors cross without managed arrays in between.
/// </summary>
public sealed unsafe class NativeBuffer : IDisposable
{
    private void* memory;

    /// <summary>Allocates <paramref name="bytes"/> zeroed bytes.</summary>
    public NativeBuffer(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        Length = bytes;
        memory = NativeMemory.AlignedAlloc((nuint)Math.Max(bytes, 1), 64);
        NativeMemory.Clear(memory, (nuint)Math.Max(bytes, 1));
    }

    /// <summary>Size in bytes.</summary>
    public long Length { get; }

    /// <summary>Address of the first byte; zero once disposed.</summary>
    public nint Address => (nint)memory;

    /// <summary>The memory as a span of <typeparamref name="T"/>.</summary>
    public Span<T> AsSpan<T>()
        where T : unmanaged
    {
        ObjectDisposedException.ThrowIf(memory == null, this);
        return new Span<T>(memory, checked((int)(Length / sizeof(T))));
    }

    /// <summary>Frees the memory.</summary>
    public void Dispose()
    {
        if (memory != null)
        {
            NativeMemory.AlignedFree(memory);
            memory = null;
        }
    }
}
