/*
 * Builds a PNG by hand: Make fills the rows, compresses them and writes the signature and three
 * chunks through Chunk, which adds the length and the Crc32. The checksums stay right even when
 * rawBytesOff or interlaced makes the data contradict the header, so a test meets that
 * contradiction alone.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vastel.Backend.Tests.Support;

/// <summary>Writes small RGBA PNG files for upload tests, independently of the service's own reader.</summary>
public static class TestPng
{
    /// <param name="rawBytesOff">Bytes added to (or taken from) the image data the header calls for.</param>
    public static byte[] Make(int width, int height, byte shade = 128, int rawBytesOff = 0, bool interlaced = false)
    {
        // Each row is one filter byte plus four bytes per pixel: 64 x 64 gives 64 * 257 = 16,448
        // bytes, and rawBytesOff shifts that total.
        var raw = new byte[(height * (1 + (width * 4))) + rawBytesOff];
        for (var i = 0; i < raw.Length; i++)
        {
            // Filter byte 0 at each row start marks the row as unfiltered.
            raw[i] = i % (1 + (width * 4)) == 0 ? (byte)0 : (byte)(shade + i);
        }

        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        header[12] = interlaced ? (byte)1 : (byte)0;
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        var length = new byte[4];
        // The length counts the data only, while the checksum below covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        output.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        output.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
