using RL = Raylib_cs;

namespace Vastel.Engine;

/// <summary>
/// PNG/JPEG decoding and PNG encoding on the CPU (raylib's stb codecs; no GL needed). Image files are top row
/// first; everything this returns or takes is bottom row first, the order of textures' raw data.
/// </summary>
internal static unsafe class ImageCodec
{
    /// <summary>Decodes to RGBA bytes, bottom row first; false when the bytes are no image it can read.</summary>
    public static bool TryDecodeRgba(ReadOnlySpan<byte> file, out byte[] rgba, out int width, out int height)
    {
        rgba = [];
        width = height = 0;
        if (file.Length < 8)
        {
            return false;
        }

        var type = file[0] == 0xFF && file[1] == 0xD8 ? ".jpg" : ".png";
        RL.Image image;
        fixed (byte* data = file)
        {
            var typeBytes = System.Text.Encoding.ASCII.GetBytes(type + "\0");
            fixed (byte* t = typeBytes)
            {
                image = RL.Raylib.LoadImageFromMemory((sbyte*)t, data, file.Length);
            }
        }

        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            if (image.Data != null)
            {
                RL.Raylib.UnloadImage(image);
            }

            return false;
        }

        try
        {
            RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            var src = new ReadOnlySpan<byte>(image.Data, width * height * 4);
            rgba = new byte[src.Length];
            FlipRows(src, rgba, width * 4, height);
            return true;
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Encodes RGBA bytes given bottom row first as a PNG file (top row first).</summary>
    public static byte[] EncodePng(ReadOnlySpan<byte> rgbaBottomFirst, int width, int height)
    {
        var topFirst = new byte[width * height * 4];
        FlipRows(rgbaBottomFirst, topFirst, width * 4, height);
        fixed (byte* p = topFirst)
        {
            var image = new RL.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            var size = 0;
            var type = ".png\0"u8;
            fixed (byte* t = type)
            {
                var png = RL.Raylib.ExportImageToMemory(image, (sbyte*)t, &size);
                if (png == null || size <= 0)
                {
                    throw new InvalidOperationException("PNG encoding failed");
                }

                try
                {
                    return new ReadOnlySpan<byte>(png, size).ToArray();
                }
                finally
                {
                    RL.Raylib.MemFree(png);
                }
            }
        }
    }

    /// <summary>Copies rows in the opposite order (top-first to bottom-first and back).</summary>
    public static void FlipRows(ReadOnlySpan<byte> src, Span<byte> dst, int rowBytes, int rows)
    {
        for (var y = 0; y < rows; y++)
        {
            src.Slice(y * rowBytes, rowBytes).CopyTo(dst.Slice((rows - 1 - y) * rowBytes, rowBytes));
        }
    }
}
