using System.Buffers.Binary;
using System.IO.Compression;

namespace Vastel.SimWorld.Rendering;

/// <summary>
/// Writes RGBA frames as PNG files. Frames are stored bottom row first and PNG wants the top row first, so the
/// rows are flipped here, at the edge, and nowhere else.
/// </summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>PNG bytes of an RGBA frame stored bottom row first.</summary>
    public static byte[] Encode(byte[] rgbaBottomFirst, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgbaBottomFirst);
        if (rgbaBottomFirst.Length != width * height * 4)
        {
            throw new ArgumentException("RGBA data must hold width x height x 4 bytes.", nameof(rgbaBottomFirst));
        }

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var stride = width * 4;
            for (var row = height - 1; row >= 0; row--)
            {
                z.WriteByte(0);
                z.Write(rgbaBottomFirst, row * stride, stride);
            }
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Writes the frame to <paramref name="path"/>.</summary>
    public static void Save(string path, byte[] rgbaBottomFirst, int width, int height) =>
        File.WriteAllBytes(path, Encode(rgbaBottomFirst, width, height));

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
        {
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }

        return c;
    }).ToArray();

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }
}
