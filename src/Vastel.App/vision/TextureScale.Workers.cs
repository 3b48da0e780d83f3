namespace Vastel.Vision;

public static partial class TextureScale
{
    private const float Half = 127.5f;

    /// <summary>Whole frame, interleaved R, G, B; floats normalised to -1 .. 1.</summary>
    public static void ThreadScale(object? obj)
    {
        var d = (ThreadData)obj!;
        var src = d.texColors!;
        var xs = d.x_indexes!;
        var w = d.newWidth;
        for (var i = d.start; i < d.end; i++)
        {
            var rowOff = d.rectFirstPixel + 4 * d.oldWidth * (int)(d.ratioY * i);
            var o = (d.h2m1 - i) * w * 3;
            if (d.newColorsB is { } bytes)
            {
                for (var j = 0; j < w; j++)
                {
                    var s = rowOff + xs[j];
                    var t = o + j * 3;
                    bytes[t] = src[s];
                    bytes[t + 1] = src[s + 1];
                    bytes[t + 2] = src[s + 2];
                }
            }
            else if (d.newColorsF is { } floats)
            {
                for (var j = 0; j < w; j++)
                {
                    var s = rowOff + xs[j];
                    var t = o + j * 3;
                    floats[t] = (src[s] - Half) / Half;
                    floats[t + 1] = (src[s + 1] - Half) / Half;
                    floats[t + 2] = (src[s + 2] - Half) / Half;
                }
            }
        }
    }

    /// <summary>Crop, interleaved B, G, R; floats keep the raw 0 .. 255 values.</summary>
    public static void ThreadScaleRect(object? obj) => ScaleRectBgr((ThreadData)obj!, false);

    /// <summary>Crop mirrored left to right, interleaved B, G, R, raw values.</summary>
    public static void ThreadScaleRectHFlip(object? obj) => ScaleRectBgr((ThreadData)obj!, true);

    /// <summary>Crop into R, G, B planes from <c>writeShift</c>, normalised to -1 .. 1.</summary>
    public static void ThreadScaleRectCHW(object? obj) => ScaleRectPlanar((ThreadData)obj!, false);

    /// <summary>Mirrored crop into R, G, B planes from <c>writeShift</c>, normalised to -1 .. 1.</summary>
    public static void ThreadScaleRectHFlipCHW(object? obj) => ScaleRectPlanar((ThreadData)obj!, true);

    private static void ScaleRectBgr(ThreadData d, bool flip)
    {
        var src = d.texColors!;
        var xs = d.x_indexes!;
        var w = d.newWidth;
        var last = w - 1;
        for (var i = d.start; i < d.end; i++)
        {
            var rowOff = d.rectFirstPixel + 4 * d.oldWidth * (int)(d.ratioY * i);
            var o = (d.h2m1 - i) * w * 3;
            if (d.newColorsB is { } bytes)
            {
                for (var j = 0; j < w; j++)
                {
                    var s = rowOff + xs[flip ? last - j : j];
                    var t = o + j * 3;
                    bytes[t] = src[s + 2];
                    bytes[t + 1] = src[s + 1];
                    bytes[t + 2] = src[s];
                }
            }
            else if (d.newColorsF is { } floats)
            {
                for (var j = 0; j < w; j++)
                {
                    var s = rowOff + xs[flip ? last - j : j];
                    var t = o + j * 3;
                    floats[t] = src[s + 2];
                    floats[t + 1] = src[s + 1];
                    floats[t + 2] = src[s];
                }
            }
        }
    }

    private static void ScaleRectPlanar(ThreadData d, bool flip)
    {
        var src = d.texColors!;
        var xs = d.x_indexes!;
        var floats = d.newColorsF!;
        var w = d.newWidth;
        var plane = w * d.newHeight;
        var last = w - 1;
        for (var i = d.start; i < d.end; i++)
        {
            var rowOff = d.rectFirstPixel + 4 * d.oldWidth * (int)(d.ratioY * i);
            var o = d.writeShift + (d.h2m1 - i) * w;
            for (var j = 0; j < w; j++)
            {
                var s = rowOff + xs[flip ? last - j : j];
                floats[o + j] = (src[s] - Half) / Half;
                floats[o + plane + j] = (src[s + 1] - Half) / Half;
                floats[o + 2 * plane + j] = (src[s + 2] - Half) / Half;
            }
        }
    }
}
