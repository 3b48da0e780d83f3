namespace Vastel.Vision;

public static unsafe partial class TextureScale
{
    private const float Half = 127.5f;

    // (v - 127.5) / 127.5 for every byte value: the same floats as computing it, without a division per element.
    private static readonly float[] Normalised = Enumerable.Range(0, 256).Select(v => (v - Half) / Half).ToArray();

    /// <summary>Whole frame, interleaved R, G, B; floats normalised to -1 .. 1.</summary>
    public static void ThreadScale(object? obj) => Interleaved((ThreadData)obj!, flip: false, bgr: false, normalise: true);

    /// <summary>Crop, interleaved B, G, R; floats keep the raw 0 .. 255 values.</summary>
    public static void ThreadScaleRect(object? obj) => Interleaved((ThreadData)obj!, flip: false, bgr: true, normalise: false);

    /// <summary>Crop mirrored left to right, interleaved B, G, R, raw values.</summary>
    public static void ThreadScaleRectHFlip(object? obj) => Interleaved((ThreadData)obj!, flip: true, bgr: true, normalise: false);

    /// <summary>Crop into R, G, B planes from <c>writeShift</c>, normalised to -1 .. 1.</summary>
    public static void ThreadScaleRectCHW(object? obj) => Planar((ThreadData)obj!, false);

    /// <summary>Mirrored crop into R, G, B planes from <c>writeShift</c>, normalised to -1 .. 1.</summary>
    public static void ThreadScaleRectHFlipCHW(object? obj) => Planar((ThreadData)obj!, true);

    private static void Interleaved(ThreadData d, bool flip, bool bgr, bool normalise)
    {
        var src = d.texColors!;
        var xs = d.x_indexes!;
        var w = d.newWidth;
        if (d.end <= d.start)
        {
            return;
        }

        // The caller guarantees the crop; checking the extreme reads once keeps the pointer loops inside the arrays.
        CheckRange(d, src.Length, xs);
        var first = bgr ? 2 : 0;
        var last = bgr ? 0 : 2;
        fixed (byte* s0 = src)
        fixed (int* x0 = xs)
        fixed (float* lut = Normalised)
        {
            for (var i = d.start; i < d.end; i++)
            {
                var row = s0 + d.rectFirstPixel + 4 * d.oldWidth * (int)(d.ratioY * i);
                var o = (d.h2m1 - i) * w * 3;
                if (d.newColorsB is { } bytes)
                {
                    CheckOutput(o, w * 3, bytes.Length);
                    fixed (byte* b0 = &bytes[o])
                    {
                        var t = b0;
                        for (var j = 0; j < w; j++, t += 3)
                        {
                            var p = row + x0[flip ? w - 1 - j : j];
                            t[0] = p[first];
                            t[1] = p[1];
                            t[2] = p[last];
                        }
                    }
                }
                else if (d.newColorsF is { } floats)
                {
                    CheckOutput(o, w * 3, floats.Length);
                    fixed (float* f0 = &floats[o])
                    {
                        var t = f0;
                        if (normalise)
                        {
                            for (var j = 0; j < w; j++, t += 3)
                            {
                                var p = row + x0[flip ? w - 1 - j : j];
                                t[0] = lut[p[first]];
                                t[1] = lut[p[1]];
                                t[2] = lut[p[last]];
                            }
                        }
                        else
                        {
                            for (var j = 0; j < w; j++, t += 3)
                            {
                                var p = row + x0[flip ? w - 1 - j : j];
                                t[0] = p[first];
                                t[1] = p[1];
                                t[2] = p[last];
                            }
                        }
                    }
                }
            }
        }
    }

    private static void Planar(ThreadData d, bool flip)
    {
        var src = d.texColors!;
        var xs = d.x_indexes!;
        var floats = d.newColorsF!;
        var w = d.newWidth;
        var plane = w * d.newHeight;
        if (d.end <= d.start)
        {
            return;
        }

        CheckRange(d, src.Length, xs);
        fixed (byte* s0 = src)
        fixed (int* x0 = xs)
        fixed (float* lut = Normalised)
        {
            for (var i = d.start; i < d.end; i++)
            {
                var row = s0 + d.rectFirstPixel + 4 * d.oldWidth * (int)(d.ratioY * i);
                var o = d.writeShift + (d.h2m1 - i) * w;
                CheckOutput(o + 2 * plane, w, floats.Length);
                CheckOutput(o, w, floats.Length);
                fixed (float* r = &floats[o])
                {
                    for (var j = 0; j < w; j++)
                    {
                        var p = row + x0[flip ? w - 1 - j : j];
                        r[j] = lut[p[0]];
                        r[j + plane] = lut[p[1]];
                        r[j + 2 * plane] = lut[p[2]];
                    }
                }
            }
        }
    }

    // Throws what indexing the arrays directly would throw for a crop that leaves the frame.
    private static void CheckRange(ThreadData d, int length, int[] xs)
    {
        if (xs.Length < d.newWidth)
        {
            throw new IndexOutOfRangeException("The column table is shorter than the output row.");
        }

        var maxX = 0;
        var minX = int.MaxValue;
        for (var j = 0; j < d.newWidth; j++)
        {
            maxX = Math.Max(maxX, xs[j]);
            minX = Math.Min(minX, xs[j]);
        }

        foreach (var i in (ReadOnlySpan<int>)[d.start, d.end - 1])
        {
            var row = d.rectFirstPixel + 4 * d.oldWidth * (int)(d.ratioY * i);
            if (row + minX < 0 || row + maxX + 3 > length)
            {
                throw new IndexOutOfRangeException("The crop reads outside the frame.");
            }
        }
    }

    private static void CheckOutput(int offset, int count, int length)
    {
        if (offset < 0 || offset + count > length)
        {
            throw new IndexOutOfRangeException("The output is smaller than the scaled image.");
        }
    }
}
