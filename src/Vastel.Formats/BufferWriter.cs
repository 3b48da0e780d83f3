/*
 * Builds a file image in memory, each write appending at the end, so the order of the calls is the
 * order of the bytes. All writes end in Get, which reserves the exact number of bytes and counts
 * them as written before the caller fills them. ToArray copies out what has been written so far.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vastel.Formats;

/// <summary>Little-endian writing into a growing buffer, the mirror of <see cref="SpanReader"/>.</summary>
internal sealed class BufferWriter
{
    private readonly ArrayBufferWriter<byte> buffer;

    public BufferWriter(int initialCapacity = 4096)
    {
        // ArrayBufferWriter refuses a capacity of 0 or less, so small values are raised to 16.
        buffer = new ArrayBufferWriter<byte>(Math.Max(initialCapacity, 16));
    }

    public int Length => buffer.WrittenCount;

    public byte[] ToArray() => buffer.WrittenSpan.ToArray();

    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Get(4), value);

    public void WriteShort(short value) => BinaryPrimitives.WriteInt16LittleEndian(Get(2), value);

    public void WriteByte(byte value) => Get(1)[0] = value;

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Get(4), value);

    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    public void WriteZeros(int count) => Get(count).Clear();

    public void WriteChars(string text, int count)
    {
        // The field takes count * 2 bytes whatever the text: longer text is cut, shorter text
        // leaves zeros. "thigh_l" in 50 units gives 14 bytes of text and 86 zeros.
        var span = Get(count * 2);
        span.Clear();
        for (var i = 0; i < text.Length && i < count; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span.Slice(i * 2, 2), text[i]);
        }
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Get(bytes.Length));

    /// <summary>A count, then the elements as one block.</summary>
    public void WriteArray<T>(ReadOnlySpan<T> items)
        where T : unmanaged
    {
        WriteInt(items.Length);
        WriteElements(items);
    }

    /// <summary>The elements as one block, without a count.</summary>
    public void WriteElements<T>(ReadOnlySpan<T> items)
        where T : unmanaged
    {
        var size = Unsafe.SizeOf<T>();
        var span = Get(items.Length * size);
        MemoryMarshal.AsBytes(items).CopyTo(span);
        // The block was copied in machine order, so a big-endian machine must swap each 4-byte
        // word; byte arrays have size 1 and stay as they are.
        if (!BitConverter.IsLittleEndian && size % 4 == 0)
        {
            var words = MemoryMarshal.Cast<byte, int>(span);
            BinaryPrimitives.ReverseEndianness(words, words);
        }
    }

    /// <summary>
    /// The span must be filled before the next call, because growing moves the data to another
    /// array.
    /// </summary>
    private Span<byte> Get(int count)
    {
        var span = buffer.GetSpan(count)[..count];
        buffer.Advance(count);
        return span;
    }
}
