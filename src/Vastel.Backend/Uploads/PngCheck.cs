/*
 * Checks a whole PNG in memory against an expected size and returns the first reason it fails.
 * Check walks the chunks in order, verifying each checksum, taking the format from the header and
 * gathering the image data. At the end chunk it passes these to CheckImageData, which works out
 * the byte count the format implies and compares it with what the data inflates to. Pixels are
 * only counted, not kept.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vastel.Backend.Uploads;

/// <summary>
/// Decodes a PNG far enough to know it is whole: signature, chunk checksums, header, and image data that
/// inflates to exactly the size its header promises (never further, so a compression bomb stops early).
/// </summary>
internal static class PngCheck
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Null when the bytes are a PNG of the given size, else the reason.</summary>
    public static string? Check(ReadOnlySpan<byte> png, int width, int height)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            return "Not a PNG file.";
        }

        var pos = Signature.Length;
        int channels = 0, bitDepth = 0, interlace = 0, w = 0, h = 0;
        var sawHeader = false;
        var sawPalette = false;
        using var data = new MemoryStream();
        while (true)
        {
            // A chunk takes at least 12 bytes: length, type and checksum, four each. Running out
            // here also covers a file without an end chunk.
            if (png.Length - pos < 12)
            {
                return "PNG ends inside a chunk.";
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            // Compared unsigned and before any cast, so a huge length can't turn negative or push
            // the slices below out of range.
            if (length > int.MaxValue || length > (uint)(png.Length - pos - 12))
            {
                return "PNG chunk runs past the end.";
            }

            var typeAndData = png.Slice(pos + 4, 4 + (int)length);
            var type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            var chunk = typeAndData[4..];
            // The checksum covers the type and the data but not the length field.
            if (Crc(typeAndData) != BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]))
            {
                return $"PNG chunk {type} has a wrong checksum.";
            }

            pos += 12 + (int)length;
            if (!sawHeader && type != "IHDR")
            {
                return "PNG does not start with its header.";
            }

            switch (type)
            {
                case "IHDR":
                    if (sawHeader || chunk.Length != 13)
                    {
                        return "PNG header is malformed.";
                    }

                    sawHeader = true;
                    w = BinaryPrimitives.ReadInt32BigEndian(chunk);
                    h = BinaryPrimitives.ReadInt32BigEndian(chunk[4..]);
                    bitDepth = chunk[8];
                    channels = ChannelsOf(chunk[9], bitDepth);
                    interlace = chunk[12];
                    if (channels == 0 || chunk[10] != 0 || chunk[11] != 0 || interlace > 1)
                    {
                        return "PNG header names an unknown format.";
                    }

                    // Refusing other dimensions here means the later size arithmetic works only
                    // with the caller's width and height.
                    if (w != width || h != height)
                    {
                        return $"PNG is {w} x {h}, not {width} x {height}.";
                    }

                    break;
                case "PLTE":
                    sawPalette = true;
                    break;
                case "IDAT":
                    // Image data may be split over several chunks that form a single zlib stream,
                    // so they are joined before inflating.
                    data.Write(chunk);
                    break;
                case "IEND":
                    // The end chunk finishes the check; bytes after it are not looked at.
                    return CheckImageData(data, w, h, channels, bitDepth, interlace, needsPalette: channels == -1 && !sawPalette);
            }
        }
    }

    private static string? CheckImageData(MemoryStream data, int w, int h, int channels, int bitDepth, int interlace, bool needsPalette)
    {
        if (needsPalette)
        {
            return "PNG with a palette has no palette.";
        }

        // A palette image has channels -1, hence Abs: it stores one index per pixel.
        var bitsPerPixel = Math.Abs(channels) * bitDepth;
        long expected = 0;
        foreach (var (pw, ph) in Passes(w, h, interlace))
        {
            // An empty pass has no rows in the stream, so it must not add filter bytes.
            if (pw > 0 && ph > 0)
            {
                // Each row has one filter byte and is padded to whole bytes: 10 pixels of 1 bit
                // take 1 + (10 + 7) / 8 = 3 bytes. The long operands keep large images from
                // overflowing.
                expected += ph * (1 + ((pw * (long)bitsPerPixel) + 7) / 8);
            }
        }

        data.Position = 0;
        using var inflater = new ZLibStream(data, CompressionMode.Decompress);
        var buffer = new byte[64 * 1024];
        long total = 0;
        try
        {
            int read;
            while ((read = inflater.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += read;
                // Tested after each read, so at most one buffer beyond the expected size is
                // inflated.
                if (total > expected)
                {
                    return "PNG image data is larger than its header says.";
                }
            }
        }
        catch (InvalidDataException)
        {
            return "PNG image data does not inflate.";
        }

        return total == expected ? null : "PNG image data is shorter than its header says.";
    }

    /// <summary>
    /// Yields the size of each separately stored image: the full one, or the seven Adam7 passes,
    /// some of which can be empty in small images.
    /// </summary>
    private static IEnumerable<(int W, int H)> Passes(int w, int h, int interlace)
    {
        if (interlace == 0)
        {
            yield return (w, h);
            yield break;
        }

        // Adam7: start column, start row, column step, row step of each of the seven passes.
        int[,] adam7 = { { 0, 0, 8, 8 }, { 4, 0, 8, 8 }, { 0, 4, 4, 8 }, { 2, 0, 4, 4 }, { 0, 2, 2, 4 }, { 1, 0, 2, 2 }, { 0, 1, 1, 2 } };
        for (var p = 0; p < 7; p++)
        {
            // Rounds up the pixels left after the start offset: in the second pass a width of 5
            // gives (5 - 4 + 7) / 8 = 1 column, a width of 4 gives 0.
            yield return ((w - adam7[p, 0] + adam7[p, 2] - 1) / adam7[p, 2], (h - adam7[p, 1] + adam7[p, 3] - 1) / adam7[p, 3]);
        }
    }

    /// <summary>Samples per pixel of a colour type with a bit depth it allows; -1 for a palette image, 0 when not allowed.</summary>
    private static int ChannelsOf(byte colorType, int bitDepth) => colorType switch
    {
        0 when bitDepth is 1 or 2 or 4 or 8 or 16 => 1,
        2 when bitDepth is 8 or 16 => 3,
        3 when bitDepth is 1 or 2 or 4 or 8 => -1,
        4 when bitDepth is 8 or 16 => 2,
        6 when bitDepth is 8 or 16 => 4,
        _ => 0,
    };

    /// <summary>
    /// Standard CRC-32 as PNG uses it, one table lookup per byte, with the register inverted at the
    /// start and the end.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Precomputes the effect of each byte value by shifting out its eight bits, lowest first, with
    /// the reflected polynomial; Crc must shift the same way.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
