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

    private static void Write(string path, string descr, byte[] bytes, int[] shape)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(shape);
        var dims = string.Join(", ", shape.Select(s => s.ToString(CultureInfo.InvariantCulture)));
        if (shape.Length == 1)
        {
            dims += ",";
        }

        var header = $"{{'descr': '{descr}', 'fortran_order': False, 'shape': ({dims}), }}";
        // Magic (6) + version (2) + length (2) + header + newline, padded to a multiple of 64.
        var total = 10 + header.Length + 1;
        header += new string(' ', (64 - total % 64) % 64) + "\n";
        using var stream = File.Create(path);
        stream.Write([0x93, (byte)'N', (byte)'U', (byte)'M', (byte)'P', (byte)'Y', 1, 0]);
        var length = (ushort)header.Length;
        stream.Write([(byte)(length & 0xff), (byte)(length >> 8)]);
        stream.Write(Encoding.ASCII.GetBytes(header));
        stream.Write(bytes);
    }
}
