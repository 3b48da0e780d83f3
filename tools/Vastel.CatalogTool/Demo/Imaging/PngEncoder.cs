/*
 * Serialises a Raster to PNG in memory. Encode writes the signature, then the header, one image
 * data chunk and the end chunk, in the order the format requires. Pixel bytes pass through Filter,
 * then Compress, and WriteChunk frames each part with its length and a checksum from Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vastel.CatalogTool.Demo.Imaging;

/// <summary>
/// Writes 8-bit grey, RGB or RGBA PNG files. Every row uses the Paeth filter, so the output depends only on the
/// pixels and the zlib build, which keeps generated bundles byte-identical from run to run.
/// </summary>
internal static class PngEncoder
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(Raster image)
    {
        // Raster accepts only 1, 3 or 4 channels, so the fallback means RGBA.
        byte colourType = image.Channels switch { 1 => 0, 3 => 2, _ => 6 };
        using var output = new MemoryStream();
        output.Write(Signature);

        // The last three bytes stay zero: deflate compression, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8;
        header[9] = colourType;
        WriteChunk(output, "IHDR"u8, header);
        WriteChunk(output, "IDAT"u8, Compress(Filter(image)));
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static byte[] Filter(Raster image)
    {
        int bpp = image.Channels;
        int stride = image.Width * bpp;
        var filtered = new byte[(stride + 1) * image.Height];
        byte[] src = image.Pixels;
        for (int y = 0; y < image.Height; y++)
        {
            int row = y * stride;
            int dst = y * (stride + 1);
            // Each row starts with its filter type, 4 for Paeth, hence the stride + 1 in the
            // output size.
            filtered[dst++] = 4;
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left count as 0 outside the image, as the decoder assumes.
                // They are read from the unfiltered source.
                int a = i >= bpp ? src[row + i - bpp] : 0;
                int b = y > 0 ? src[row - stride + i] : 0;
                int c = i >= bpp && y > 0 ? src[row - stride + i - bpp] : 0;
                // The cast keeps the low eight bits. A value of 10 predicted as 250 is stored as
                // 16, and the decoder gets 250 + 16 = 266, which wraps to 10.
                filtered[dst + i] = (byte)(src[row + i] - Paeth(a, b, c));
            }
        }

        return filtered;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties must resolve in the order a, b, c, or decoders would rebuild other pixels. For a =
        // 10, b = 20, c = 15 the estimate is 15, so c wins.
        if (pa <= pb && pa <= pc)
            return a;
        return pb <= pc ? b : c;
    }

    private static byte[] Compress(byte[] data)
    {
        using var buffer = new MemoryStream();
        // The stream must be disposed before the buffer is read, because disposal writes the last
        // block and the checksum.
        using (var zlib = new ZLibStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            zlib.Write(data);
        return buffer.ToArray();
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length, so the running value is carried
        // across two calls and inverted only at the end.
        uint crc = Crc.Update(Crc.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static class Crc
    {
        private static readonly uint[] Table = Build();

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (byte b in data)
                crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }

        private static uint[] Build()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                // Entry n is the CRC-32 effect of byte n, shifted out bit by bit, lowest bit
                // first.
                uint c = n;
                for (int k = 0; k < 8; k++)
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }

            return table;
        }
    }
}
