using OpenCvSharp;

namespace Vastel.Training.Evaluation;

/// <summary>
/// How the measurement reads its heat maps: blur (11 x 11, sigma 3, constant border), the first strict maximum
/// above 0 in row order, and a sub-cell shift from the neighbours when the peak stands out by more than 0.01.
/// </summary>
public static class HeatMaps
{
    /// <summary>Blurs <paramref name="map"/> (w x h, rows top first) in place.</summary>
    public static void Blur(float[] map, int w, int h)
    {
        ArgumentNullException.ThrowIfNull(map);
        using var mat = Mat.FromPixelData(h, w, MatType.CV_32FC1, map);
        Cv2.GaussianBlur(mat, mat, new Size(11, 11), 3, 3, BorderTypes.Constant);
        mat.GetArray(out float[] blurred);
        Array.Copy(blurred, map, map.Length);
    }

    /// <summary>Index and value of the first strict maximum above 0, or (-1, 0).</summary>
    public static (int index, float value) Peak(float[] map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var best = 0f;
        var index = -1;
        for (var i = 0; i < map.Length; i++)
        {
            if (map[i] > best)
            {
                best = map[i];
                index = i;
            }
        }

        return (index, best);
    }

    /// <summary>The peak's cell with the sub-cell shift of the keypoint reading.</summary>
    public static (float x, float y) Refine(float[] map, int w, int h, int index)
    {
        ArgumentNullException.ThrowIfNull(map);
        var peak = map[index];
        float x = index % w, y = index / w;
        var ix = index % w;
        var iy = index / w;
        if (ix > 0 && ix < w - 1)
        {
            var l = map[index - 1];
            var r = map[index + 1];
            var m = peak - MathF.Min(l, r);
            if (m > 0.01f)
            {
                x += (r - l) / m * 0.5f;
            }
        }

        if (iy > 0 && iy < h - 1)
        {
            var l = map[index - w];
            var r = map[index + w];
            var m = peak - MathF.Min(l, r);
            if (m > 0.01f)
            {
                y += (r - l) / m * 0.5f;
            }
        }

        return (x, y);
    }
}
