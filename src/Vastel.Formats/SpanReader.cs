using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vastel.Formats;

/// <summary>
/// Little-endian reading with one running offset. Every read checks the bytes left first, and every array
/// count is checked against its cap and the bytes left before anything is allocated, so damaged input ends in
/// <see cref="FormatRejectedException"/> and never in an out-of-range or out-of-memory failure.
/// </summary>
internal ref struct SpanReader
{
    private readonly ReadOnlySpan<byte> data;

    public SpanReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        Offset = 0;
    }

    public int Offset { get; private set; }

    public readonly int Remaining => data.Length - Offset;

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4, "a 32-bit integer"));

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2, "a 16-bit integer"));

    public byte ReadByte() => Take(1, "a byte")[0];

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4, "a float"));

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public void Skip(int count, string what) => Take(count, what);

    /// <summary><paramref name="count"/> UTF-16 code units; code units are kept as they are.</summary>
    public string ReadChars(int count, string what)
    {
        var bytes = Take(checked(count * 2), what);
        var chars = new char[count];
        for (var i = 0; i < count; i++)
        {
            chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(i * 2, 2));
        }

        return new string(chars);
    }

    /// <summary>A count, then that many elements copied as one block.</summary>
    public T[] ReadArray<T>(int maxCount, string what)
        where T : unmanaged => ReadElements<T>(ReadCount(maxCount, Unsafe.SizeOf<T>(), what), what);

    /// <summary>Exactly <paramref name="count"/> elements (a count announced elsewhere) copied as one block.</summary>
    public T[] ReadElements<T>(int count, string what)
        where T : unmanaged
    {
        var size = Unsafe.SizeOf<T>();
        if ((long)count * size > Remaining)
        {
            throw Rejected($"{what}: {count} elements of {size} bytes need more than the {Remaining} bytes left");
        }

        var result = new T[count];
        var bytes = Take(count * size, what);
        bytes.CopyTo(MemoryMarshal.AsBytes(result.AsSpan()));
        if (!BitConverter.IsLittleEndian && size % 4 == 0)
        {
            // Every multi-byte element of these formats is made of 4-byte numbers.
            var words = MemoryMarshal.Cast<T, int>(result.AsSpan());
            BinaryPrimitives.ReverseEndianness(words, words);
        }

        return result;
    }

    /// <summary>Reads a count and checks it is not negative, within its cap and within the bytes left.</summary>
    public int ReadCount(int maxCount, int elementSize, string what)
    {
        var at = Offset;
        var count = ReadInt();
        if (count < 0)
        {
            throw Rejected($"{what}: negative count {count} at offset {at}");
        }

        if (count > maxCount)
        {
            throw Rejected($"{what}: count {count} at offset {at} is over the limit of {maxCount}");
        }

        if ((long)count * elementSize > Remaining)
        {
            throw Rejected($"{what}: count {count} at offset {at} needs {(long)count * elementSize} bytes, {Remaining} are left");
        }

        return count;
    }

    private ReadOnlySpan<byte> Take(int count, string what)
    {
        if (count < 0 || count > Remaining)
        {
            throw Rejected($"{what}: the data ends at offset {data.Length}, {count} bytes were needed at offset {Offset}");
        }

        var slice = data.Slice(Offset, count);
        Offset += count;
        return slice;
    }

    private static FormatRejectedException Rejected(string message) => new(message);
}
