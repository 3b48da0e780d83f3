using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Vastel.Training.Datasets;

/// <summary>Writes NumPy .npy files (format 1.0, C order), the form the training scripts load without copying.</summary>
public static class NpyWriter
{
    /// <summary>Writes bytes as a uint8 array of <paramref name="shape"/>.</summary>
    public static void Write(string path, byte[] data, params int[] shape) => Write(path, "|u1", data, shape);

    /// <summary>Writes floats as a little-endian float32 array of <paramref name="shape"/>.</summary>
    public static void Write(string path, float[] data, params int[] shape)
    {
        ArgumentNullException.ThrowIfNull(data);
        var bytes = new byte[data.Length * 4];
        Buffer.BlockCopy(data, 0, bytes, 0, bytes.Length);
        Write(path, "<f4", bytes, shape);
    }

    /// <summary>
    /// Writes floats as a little-endian float16 array of <paramref name="shape"/>, for label sets too large for
    /// single precision (maps of 0..1 values need no more than half precision).
    /// </summary>
    public static void WriteHalf(string path, float[] data, params int[] shape)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(shape);
        using var stream = File.Create(path);
        WriteHeader(stream, "<f2", shape);
        WriteHalves(stream, data);
    }

    /// <summary>Writes floats as little-endian float16, a chunk at a time.</summary>
    internal static void WriteHalves(Stream stream, ReadOnlySpan<float> data)
    {
        var chunk = new byte[1 << 20];
        for (var start = 0; start < data.Length; start += chunk.Length / 2)
        {
            var n = Math.Min(chunk.Length / 2, data.Length - start);
            for (var i = 0; i < n; i++)
            {
                BitConverter.TryWriteBytes(chunk.AsSpan(2 * i, 2), (Half)data[start + i]);
            }

            stream.Write(chunk, 0, 2 * n);
        }
    }

    private static void Write(string path, string descr, byte[] bytes, int[] shape)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(shape);
        using var stream = File.Create(path);
        WriteHeader(stream, descr, shape);
        stream.Write(bytes);
    }

    private static void WriteHeader(Stream stream, string descr, int[] shape) => stream.Write(Header(descr, [.. shape.Select(d => (long)d)], 0));

    /// <summary>
    /// The bytes before the data: magic, version, length and the header, padded with spaces to a multiple of 64
    /// bytes and to at least <paramref name="length"/> (itself such a multiple), so that a header can be rewritten
    /// in place.
    /// </summary>
    internal static byte[] Header(string descr, long[] shape, int length)
    {
        var dims = string.Join(", ", shape.Select(s => s.ToString(CultureInfo.InvariantCulture)));
        if (shape.Length == 1)
        {
            dims += ",";
        }

        var header = $"{{'descr': '{descr}', 'fortran_order': False, 'shape': ({dims}), }}";
        // Magic (6) + version (2) + length (2) + header + newline, padded to a multiple of 64.
        var total = 10 + header.Length + 1;
        total += (64 - total % 64) % 64;
        header += new string(' ', Math.Max(total, length) - 10 - header.Length - 1) + "\n";
        var length16 = (ushort)header.Length;
        return [0x93, (byte)'N', (byte)'U', (byte)'M', (byte)'P', (byte)'Y', 1, 0, (byte)(length16 & 0xff), (byte)(length16 >> 8), .. Encoding.ASCII.GetBytes(header)];
    }
}

/// <summary>
/// A .npy file written a row at a time, its row count filled in when it is finished, so that a set is written as
/// it is rendered and none has to fit in memory (a foot set of 14000 scenes is 4 GB). Byte rows go out as uint8,
/// float rows as float32, or as float16 through <see cref="FinishAsHalf"/>.
/// </summary>
public sealed class NpyRowWriter : IDisposable
{
    // The header is sized for a row count of this many digits, so that the real count fits in its place.
    private const long MostRows = 999_999_999_999;

    private readonly FileStream stream;
    private readonly string path;
    private readonly string descr;
    private readonly long[] rowShape;
    private readonly int rowValues;
    private readonly int headerLength;
    private byte[] buffer = [];

    public NpyRowWriter(string path, bool bytes, params int[] rowShape)
    {
        ArgumentNullException.ThrowIfNull(rowShape);
        this.path = path;
        descr = bytes ? "|u1" : "<f4";
        this.rowShape = [.. rowShape.Select(d => (long)d)];
        rowValues = rowShape.Aggregate(1, (a, b) => a * b);
        headerLength = NpyWriter.Header(descr, [MostRows, .. this.rowShape], 0).Length;
        stream = File.Create(path);
        stream.Write(NpyWriter.Header(descr, [0, .. this.rowShape], headerLength));
    }

    public long Rows { get; private set; }

    public void Write(byte[] row)
    {
        ArgumentNullException.ThrowIfNull(row);
        Check(row.Length, "|u1");
        stream.Write(row);
        Rows++;
    }

    public void Write(float[] row)
    {
        ArgumentNullException.ThrowIfNull(row);
        Check(row.Length, "<f4");
        if (buffer.Length != row.Length * 4)
        {
            buffer = new byte[row.Length * 4];
        }

        Buffer.BlockCopy(row, 0, buffer, 0, buffer.Length);
        stream.Write(buffer);
        Rows++;
    }

    /// <summary>Writes the row count into the header; the file is complete.</summary>
    public void Finish()
    {
        stream.Position = 0;
        stream.Write(NpyWriter.Header(descr, [Rows, .. rowShape], headerLength));
        stream.Flush();
    }

    /// <summary>Writes the float rows to <paramref name="halfPath"/> as float16 and removes this file.</summary>
    public void FinishAsHalf(string halfPath)
    {
        if (descr != "<f4")
        {
            throw new InvalidOperationException("only float rows can be narrowed to half precision");
        }

        Finish();
        using (var half = File.Create(halfPath))
        {
            half.Write(NpyWriter.Header("<f2", [Rows, .. rowShape], 0));
            stream.Position = headerLength;
            var floats = new byte[1 << 22];
            int read;
            while ((read = stream.ReadAtLeast(floats, floats.Length, throwOnEndOfStream: false)) > 0)
            {
                NpyWriter.WriteHalves(half, MemoryMarshal.Cast<byte, float>(floats.AsSpan(0, read)));
            }
        }

        stream.Dispose();
        File.Delete(path);
    }

    public void Dispose() => stream.Dispose();

    private void Check(int length, string kind)
    {
        if (kind != descr || length != rowValues)
        {
            throw new ArgumentException($"a row of {rowValues} {(descr == "|u1" ? "bytes" : "floats")} was expected, not {length} {(kind == "|u1" ? "bytes" : "floats")}");
        }
    }
}
