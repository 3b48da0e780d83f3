/*
 * Checks the CPU side of textures: decoding PNG and JPEG, row order, conversion to one channel,
 * size rules for raw data, and release. Image files store the top row first while raw texture data
 * starts at the bottom, and several cases turn on that flip. PNG input is built by the nested
 * `Png` class, where `Rgb` lays out the file and `Chunk` frames each part with a checksum from
 * `Crc`.
 */
using System.IO.Compression;

namespace Vastel.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void A_png_whose_top_row_is_red_loads_with_red_as_the_last_raw_row()
    {
        // 2 x 3 picture, top row first as the file stores it: red, green, blue rows.
        var png = Png.Rgb(2, 3, [255, 0, 0, 255, 0, 0], [0, 255, 0, 0, 255, 0], [0, 0, 255, 0, 0, 255]);
        // The starting size does not matter, since `LoadImage` resizes the texture to the picture.
        var t = new Texture2D(2, 2, TextureFormat.RGB24);
        Assert.True(t.LoadImage(png));
        Assert.Equal((2, 3), (t.Width, t.Height));
        // The rows come out as blue, green, red, at 2 x 3 = 6 bytes each and with no padding
        // between them.
        Assert.Equal(new byte[] { 0, 0, 255, 0, 0, 255, 0, 255, 0, 0, 255, 0, 255, 0, 0, 255, 0, 0 }, t.GetRawTextureData());
        Assert.Equal(new Color(1, 0, 0, 1), t.GetPixel(0, 2));

        // Encoding goes back to top row first: decoding that again gives the same raw rows.
        var again = new Texture2D(1, 1, TextureFormat.RGB24);
        Assert.True(again.LoadImage(t.EncodeToPNG()));
        Assert.Equal(t.GetRawTextureData(), again.GetRawTextureData());
    }

    [Fact]
    public void A_single_channel_texture_keeps_a_grey_level_exactly_and_reduces_colour_to_luminance()
    {
        var png = Png.Rgb(3, 1, [77, 77, 77, 255, 0, 0, 0, 0, 255]);
        var t = new Texture2D(2, 2, TextureFormat.R8);
        Assert.True(t.LoadImage(png));
        var raw = t.GetRawTextureData();
        Assert.Equal(77, raw[0]);
        // Integer luminance rounds down: 255 * 77 = 19635, shifted by 8, is 76, and blue gives
        // 7395 >> 8 = 28. The grey 77 survives exactly only if the three weights add up to 256.
        Assert.Equal((255 * 77) >> 8, raw[1]);
        Assert.Equal((255 * 29) >> 8, raw[2]);
        // Reading a one-channel texture as colours repeats the level in r, g and b with full
        // alpha.
        Assert.Equal(new Color32(77, 77, 77, 255), t.GetPixels32()[0]);
    }

    [Fact]
    public void A_jpeg_decodes_too()
    {
        // Top half red, bottom half blue, written by raylib's own JPEG writer (rows top first, as files are).
        var image = Raylib_cs.Raylib.GenImageColor(16, 16, new Raylib_cs.Color(20, 0, 230, 255));
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 0, 0, 16, 8, new Raylib_cs.Color(230, 0, 20, 255));
        // A unique name keeps test runs that overlap from writing to the same file.
        var file = Path.Combine(Path.GetTempPath(), $"vastel-{Guid.NewGuid():N}.jpg");
        try
        {
            Assert.True(Raylib_cs.Raylib.ExportImage(image, file), "raylib wrote no JPEG");
            var jpeg = File.ReadAllBytes(file);
            // JPEG files begin with the byte 0xFF, so this confirms the format before the decoder
            // is tried.
            Assert.Equal(0xFF, jpeg[0]);
            var t = new Texture2D(2, 2, TextureFormat.RGB24);
            Assert.True(t.LoadImage(jpeg));
            // Rows 2 and 13 lie well away from the colour edge at row 8, and the limits leave room
            // for lossy compression: 230 / 255 is about 0.9 and 20 / 255 about 0.08.
            var bottom = t.GetPixel(8, 2);
            var top = t.GetPixel(8, 13);
            Assert.True(bottom.b > 0.8f && bottom.r < 0.2f, $"bottom {bottom}");
            Assert.True(top.r > 0.8f && top.b < 0.2f, $"top {top}");
        }
        finally
        {
            // The image lives in raylib's native memory, which the garbage collector does not
            // free.
            Raylib_cs.Raylib.UnloadImage(image);
            File.Delete(file);
        }
    }

    [Fact]
    public void Bytes_that_are_no_image_leave_the_texture_as_it_was()
    {
        var t = new Texture2D(2, 2, TextureFormat.RGB24);
        // A 2 x 2 RGB24 texture holds 12 bytes. Distinct values make a partial overwrite visible.
        t.LoadRawTextureData(Enumerable.Range(1, 12).Select(i => (byte)i).ToArray());
        // The data opens like a PNG and then breaks off into junk, so the failure comes after the
        // format looks right. Failure is reported as false, not as an exception.
        Assert.False(t.LoadImage([0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4, 5, 6, 7, 8, 9]));
        Assert.False(t.LoadImage([]));
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(Enumerable.Range(1, 12).Select(i => (byte)i), t.GetRawTextureData());
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32, 16)]
    [InlineData(TextureFormat.RGB24, 12)]
    [InlineData(TextureFormat.R8, 4)]
    public void Raw_data_must_fit_the_size_and_format_exactly(TextureFormat format, int bytes)
    {
        var t = new Texture2D(2, 2, format);
        Assert.Equal(bytes, t.GetRawTextureData().Length);
        t.LoadRawTextureData(new byte[bytes]);
        Assert.Throws<ArgumentException>(() => t.LoadRawTextureData(new byte[bytes - 1]));
        Assert.Throws<ArgumentException>(() => t.LoadRawTextureData(new byte[bytes + 1]));

        // Resizing to the mask's size is how a mask of another size is loaded.
        t.Reinitialize(3, 1);
        // `bytes / 4` is the size of one texel, as the first size had 4 of them. For RGB24 that is
        // 12 / 4 * 3 = 9 bytes for 3 x 1.
        t.LoadRawTextureData(new byte[bytes / 4 * 3]);
    }

    [Fact]
    public void Release_is_safe_twice_and_empties_the_texture()
    {
        var t = new Texture2D(2, 2);
        t.Destroy();
        t.Destroy();
        Assert.True(t.IsDestroyed);
        Assert.Empty(t.GetRawTextureData());
    }

    /// <summary>A minimal PNG writer, independent of the engine's codec, so row order is checked against the file format.</summary>
    private static class Png
    {
        /// <summary>
        /// The caller must pass `height` rows of `width` * 3 bytes; nothing here checks that.
        /// </summary>
        public static byte[] Rgb(int width, int height, params byte[][] rowsTopFirst)
        {
            using var ms = new MemoryStream();
            ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
            var ihdr = new byte[13];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
            // Bit depth 8 and colour type 2 mean plain RGB. The last three header bytes stay 0:
            // standard compression, standard filtering, no interlacing.
            ihdr[8] = 8;
            ihdr[9] = 2;
            Chunk(ms, "IHDR", ihdr);
            using var raw = new MemoryStream();
            // The compressor must be closed before `raw` is read, because closing writes the final
            // block and checksum. `leaveOpen` keeps the buffer usable after that.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                foreach (var row in rowsTopFirst)
                {
                    // A PNG row starts with its filter type; 0 means the bytes follow unfiltered.
                    z.WriteByte(0);
                    z.Write(row);
                }
            }

            Chunk(ms, "IDAT", raw.ToArray());
            Chunk(ms, "IEND", []);
            return ms.ToArray();
        }

        /// <summary>
        /// Writes length, type, data and checksum, with numbers in big-endian order. The length
        /// counts the data alone, while the checksum covers type and data, hence the slice from
        /// byte 4. `type` must be four ASCII characters to fill the header.
        /// </summary>
        private static void Chunk(Stream s, string type, byte[] data)
        {
            var header = new byte[8];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, data.Length);
            System.Text.Encoding.ASCII.GetBytes(type, header.AsSpan(4));
            s.Write(header);
            s.Write(data);
            var crc = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(header.AsSpan(4).ToArray().Concat(data).ToArray()));
            s.Write(crc);
        }

        /// <summary>
        /// Standard CRC-32 as PNG requires it, worked bit by bit from the lowest: start with all
        /// ones, fold in the reflected polynomial whenever a 1 is shifted out, and invert at the
        /// end.
        /// </summary>
        private static uint Crc(byte[] bytes)
        {
            var c = 0xFFFFFFFFu;
            foreach (var b in bytes)
            {
                c ^= b;
                for (var k = 0; k < 8; k++)
                {
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                }
            }

            return c ^ 0xFFFFFFFFu;
        }
    }
}
