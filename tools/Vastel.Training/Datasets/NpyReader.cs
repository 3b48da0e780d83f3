using System.Globalization;
using System.Text;

namespace Vastel.Training.Datasets;

/// <summary>Reads the float32 and uint8 .npy files that the dataset command and the training script write.</summary>
public static class NpyReader
{
    /// <summary>The array's shape and its values widened to floats.</summary>
    public static (int[] shape, float[] data) ReadFloats(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 10 || bytes[0] != 0x93 || Encoding.ASCII.GetString(bytes, 1, 5) != "NUMPY")
        {
            throw new InvalidDataException($"{path} is not a .npy file");
        }

        var major = bytes[6];
        var headerLength = major == 1 ? BitConverter.ToUInt16(bytes, 8) : (int)BitConverter.ToUInt32(bytes, 8);
        var start = major == 1 ? 10 : 12;
        var header = Encoding.ASCII.GetString(bytes, start, headerLength);
        if (header.Contains("'fortran_order': True", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{path} is in Fortran order");
        }

        var s = header.IndexOf("'shape': (", StringComparison.Ordinal) + 10;
        var e = header.IndexOf(')', s);
        var shape = header[s..e].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var count = shape.Aggregate(1, (a, b) => a * b);
        var offset = start + headerLength;
        var data = new float[count];
        if (header.Contains("'<f4'", StringComparison.Ordinal))
        {
            if (bytes.Length - offset < count * 4)
            {
                throw new InvalidDataException($"{path} is shorter than its shape says");
            }

            Buffer.BlockCopy(bytes, offset, data, 0, count * 4);
        }
        else if (header.Contains("'|u1'", StringComparison.Ordinal))
        {
            if (bytes.Length - offset < count)
            {
                throw new InvalidDataException($"{path} is shorter than its shape says");
            }

            for (var i = 0; i < count; i++)
            {
                data[i] = bytes[offset + i];
            }
        }
        else
        {
            throw new InvalidDataException($"{path} holds neither float32 nor uint8 values");
        }

        return (shape, data);
    }
}
