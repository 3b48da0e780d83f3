using System.Globalization;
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

    /// <summary>
    /// Writes rows of bytes one after another as one uint8 array of <paramref name="shape"/>, without joining them
    /// in memory first (a detector set is gigabytes).
    /// </summary>
    public static void WriteRows(string path, IReadOnlyList<byte[]> rows, params int[] shape)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(shape);
        using var stream = File.Create(path);
        WriteHeader(stream, "|u1", shape);
        foreach (var row in rows)
        {
            stream.Write(row);
        }
    }

    /// <summary>Writes rows of floats one after another as one float32 (or, with <paramref name="half"/>, float16) array.</summary>
    public static void WriteRows(string path, IReadOnlyList<float[]> rows, bool half, params int[] shape)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(shape);
        using var stream = File.Create(path);
        WriteHeader(stream, half ? "<f2" : "<f4", shape);
        var size = half ? 2 : 4;
        var buffer = Array.Empty<byte>();
        foreach (var row in rows)
        {
            if (buffer.Length != row.Length * size)
            {
                buffer = new byte[row.Length * size];
            }

            if (half)
            {
                for (var i = 0; i < row.Length; i++)
                {
                    BitConverter.TryWriteBytes(buffer.AsSpan(2 * i, 2), (Half)row[i]);
                }
            }
            else
            {
                Buffer.BlockCopy(row, 0, buffer, 0, buffer.Length);
            }

            stream.Write(buffer);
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

    private static void WriteHeader(Stream stream, string descr, int[] shape)
    {
        var dims = string.Join(", ", shape.Select(s => s.ToString(CultureInfo.InvariantCulture)));
        if (shape.Length == 1)
        {
            dims += ",";
        }

        var header = $"{{'descr': '{descr}', 'fortran_order': False, 'shape': ({dims}), }}";
        // Magic (6) + version (2) + length (2) + header + newline, padded to a multiple of 64.
        var total = 10 + header.Length + 1;
        header += new string(' ', (64 - total % 64) % 64) + "\n";
        stream.Write([0x93, (byte)'N', (byte)'U', (byte)'M', (byte)'P', (byte)'Y', 1, 0]);
        var length = (ushort)header.Length;
        stream.Write([(byte)(length & 0xff), (byte)(length >> 8)]);
        stream.Write(Encoding.ASCII.GetBytes(header));
    }
}
