using System.Numerics;

namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>Laces, hook-and-loop straps, buckles and zips laid on the upper's surface.</summary>
internal static class Fastenings
{
    /// <summary>Stations of the lace crossings, shared with the texture painter, which draws eyelets under their ends.</summary>
    public static float[] LaceStations(ShoeStyle style)
    {
        const int count = 6;
        float from = style.Throat + 0.035f, to = style.Throat + 0.29f;
        return [.. Enumerable.Range(0, count).Select(i => from + (to - from) * i / (count - 1))];
    }

    /// <summary>Half the distance between a lace crossing's eyelets, in millimetres at a 270 mm foot.</summary>
    public const float LaceHalfSpan = 17f;

    public static void Build(MeshBuilder mesh, ShoeShape shape)
    {
        var style = shape.Style;
        float scale = style.FootLength / 270f;
        switch (style.Closure)
        {
            case Closure.Laces when style.Straps.Length == 0:
                BuildTongue(mesh, shape);
                foreach (float t in LaceStations(style))
                {
                    float a = AngleAtOffset(shape, t, LaceHalfSpan * scale);
                    Across(mesh, shape, t, a, MathF.PI - a, width: 6f, thickness: 2.4f, lift: 1.4f, Atlas.Band);
                }

                break;
            case Closure.Velcro when style.Straps.Length == 0:
                foreach (float t in new[] { style.Throat + 0.07f, style.Throat + 0.2f })
                    Across(mesh, shape, t, 0.24f * MathF.PI, 0.9f * MathF.PI, width: 16f * scale, thickness: 2.4f, lift: 0.9f, Atlas.Band);
                break;
            case Closure.Buckle:
                BuildBuckle(mesh, shape);
                break;
            case Closure.Zipper:
                {
                    const float t = 0.3f;
                    float top = MathF.PI - shape.AngleAtHeight(t, shape.Collar(t)) + 0.05f;
                    Across(mesh, shape, t, top, MathF.PI - 0.3f, width: 7f, thickness: 1.2f, lift: 0.5f, Atlas.Band);
                    Across(mesh, shape, t, top + 0.04f, top + 0.14f, width: 9f, thickness: 2.5f, lift: 1.5f, Atlas.Metal);
                    break;
                }
        }
    }

    /// <summary>
    /// The tongue under the laces: it lies on the vamp and runs on back into the opening, where it follows the
    /// upper's curve above the cut collar and so stands up out of the shoe as a real tongue does.
    /// </summary>
    private static void BuildTongue(MeshBuilder mesh, ShoeShape shape)
    {
        var style = shape.Style;
        var stations = LaceStations(style);
        float from = MathF.Max(0.05f, style.Throat - 0.11f), to = stations[^1] + 0.03f;
        const int rows = 24;
        float[] ts = [.. Enumerable.Range(0, rows + 1).Select(i => from + (to - from) * i / rows)];
        float half = (LaceHalfSpan + 4f) * style.FootLength / 270f;
        UpperPatch.Build(mesh, shape, ts, 10, t =>
        {
            float a = AngleAtOffset(shape, t, half);
            return (a, MathF.PI - a);
        }, lowFree: _ => true, highFree: _ => true, startFree: true, endFree: false, lift: 0.8f);
    }

    private static void BuildBuckle(MeshBuilder mesh, ShoeShape shape)
    {
        var style = shape.Style;
        float scale = style.FootLength / 270f;
        if (style.Straps.Length == 0)
        {
            // A monk strap over the instep, fastened on the outer side.
            float t = style.Throat + 0.06f;
            Across(mesh, shape, t, 0.3f * MathF.PI, 0.92f * MathF.PI, width: 18f * scale, thickness: 2.2f, lift: 1f, Atlas.Band);
            Across(mesh, shape, t, 0.33f * MathF.PI, 0.42f * MathF.PI, width: 22f * scale, thickness: 3.5f, lift: 2.5f, Atlas.Metal);
            return;
        }

        // Open uppers: the buckle sits on the outer side of the ankle strap, the band that starts highest.
        var band = style.Straps.MaxBy(b => b.Low)!;
        float tb = Math.Clamp(band.To - 0.02f, 0, 1);
        float mid = (shape.AngleAtHeight(tb, band.Low) + shape.AngleAtHeight(tb, band.High)) / 2;
        float half = 0.05f * MathF.PI;
        Across(mesh, shape, tb, mid - half, mid + half, width: (band.High - band.Low) * 1.3f, thickness: 3f, lift: 2.5f, Atlas.Metal);
    }

    /// <summary>The angle, on the outer half, at which the upper lies <paramref name="offset"/> mm from the station's centre line.</summary>
    private static float AngleAtOffset(ShoeShape shape, float t, float offset)
    {
        var (lat, med) = shape.Edges(t);
        float half = (med - lat) / 2;
        float s = Math.Clamp(offset / half, 0, 1);
        return MathF.Acos(MathF.Pow(s, shape.Style.DomeExponent / 2));
    }

    /// <summary>A band lying on the upper at station t from angle a0 to a1, lifted off the surface.</summary>
    private static void Across(MeshBuilder mesh, ShoeShape shape, float t, float a0, float a1, float width, float thickness, float lift, AtlasRegion region)
    {
        const int samples = 14;
        var frames = new List<TubeBuilder.Frame>(samples + 1);
        for (int k = 0; k <= samples; k++)
        {
            float a = a0 + (a1 - a0) * k / samples;
            var p = shape.Upper(t, a);
            var n = shape.UpperNormal(t, a);
            var along = shape.Upper(t, MathF.Min(MathF.PI, a + 1e-3f)) - shape.Upper(t, MathF.Max(0, a - 1e-3f));
            var side = Vector3.Normalize(Vector3.Cross(n, along));
            frames.Add(new TubeBuilder.Frame(p + n * (lift + thickness / 2), side, n, width / 2, thickness / 2));
        }

        TubeBuilder.Build(mesh, frames, region);
    }
}
