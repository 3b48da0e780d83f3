/*
 * Turns a style into a mesh by sampling its ShoeShape at stations t and joining the samples into
 * grids. Build creates one shape, one MeshBuilder and one SoleLoop, then hands them through the
 * stages, each of which adds its own vertices. The loop's indices count stations in ts, so the
 * sole and heel must use the same array the loop was built from. Strap bands sample their own
 * stations and do not touch the loop.
 */
using System.Numerics;

namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>
/// Builds the left shoe of a style: sole with tread and edge, heel block, the upper as an outer skin and a
/// lining joined at the opening by a rolled collar, and the fastening. Millimetres; y = 0 is the ground.
/// </summary>
internal static class ShoeMeshGenerator
{
    private const int Stations = 72;
    private const int Across = 10;
    private const int AroundHalf = 12;

    public static ShoeMesh Build(ShoeStyle style)
    {
        var shape = new ShoeShape(style);
        var mesh = new MeshBuilder();
        // Cosine spacing crowds stations at heel and toe, where the outline turns fastest: the
        // first step is about 0.0005 of the length, a middle one about 0.022.
        float[] ts = [.. Enumerable.Range(0, Stations + 1).Select(i => (1 - MathF.Cos(MathF.PI * i / Stations)) / 2)];
        var loop = new SoleLoop(shape, ts);
        BuildSole(mesh, shape, ts, loop);
        if (style.Heel != HeelType.None)
            BuildHeel(mesh, shape, ts, loop);
        if (style.Straps.Length == 0)
            BuildClosedUpper(mesh, shape, ts);
        else
            BuildStraps(mesh, shape);
        Fastenings.Build(mesh, shape);
        return mesh.ToMesh();
    }

    private static void BuildSole(MeshBuilder mesh, ShoeShape shape, float[] ts, SoleLoop loop)
    {
        float margin = shape.Style.SoleMargin;
        // Both faces use the same offset and height as an end row of the edge wall below, so their
        // borders coincide with it and leave no gap; with a margin of 3 the offsets are 2.2 on top
        // and 1.5 underneath.
        Face(mesh, shape, ts, loop, margin - 0.8f, shape.SoleTop, Atlas.Insole, flip: false);
        Face(mesh, shape, ts, loop, MathF.Max(0, margin - 1.5f), shape.SoleBottom, Atlas.Tread, flip: true);

        // Edge rows from the ground up: a small bevel at the bottom, straight wall, a rounded lip at the top.
        (float Offset, Func<float, float> Height)[] rows =
        [
            (MathF.Max(0, margin - 1.5f), shape.SoleBottom),
            (margin, t => shape.SoleBottom(t) + 2f),
            (margin, t => shape.SoleTop(t) - 0.8f),
            (margin - 0.8f, shape.SoleTop),
        ];
        int n = loop.Count;
        var ids = new int[n + 1, rows.Length];
        // The extra step k = n repeats the first loop point with u = 1, which closes the wall
        // without running the texture backwards across the last column.
        for (int k = 0; k <= n; k++)
        {
            float t = loop.T(k % n);
            for (int r = 0; r < rows.Length; r++)
            {
                var p = loop.Point(k % n, rows[r].Offset);
                float y = rows[r].Height(t);
                ids[k, r] = mesh.Add(new Vector3(p.X, y, p.Y), Atlas.SoleEdge.At(k / (float)n, r / (rows.Length - 1f)));
            }
        }

        mesh.Grid(ids);
    }

    /// <summary>
    /// Spans the footprint with one row per station, from the outer edge to the inner. At the first
    /// and last station both indices name the same loop point, so that row collapses to a single
    /// point.
    /// </summary>
    private static void Face(MeshBuilder mesh, ShoeShape shape, float[] ts, SoleLoop loop, float offset, Func<float, float> height, AtlasRegion region, bool flip)
    {
        var ids = new int[ts.Length, Across + 1];
        for (int i = 0; i < ts.Length; i++)
        {
            var lat = loop.Point(loop.LateralIndex(i), offset);
            var med = loop.Point(loop.MedialIndex(i), offset);
            for (int j = 0; j <= Across; j++)
            {
                var p = Vector2.Lerp(lat, med, j / (float)Across);
                ids[i, j] = mesh.Add(new Vector3(p.X, height(ts[i]), p.Y), region.At(ts[i], j / (float)Across));
            }
        }

        mesh.Grid(ids, flip);
    }

    private static void BuildHeel(MeshBuilder mesh, ShoeShape shape, float[] ts, SoleLoop loop)
    {
        const float seatEnd = 0.25f;
        // ts starts at 0, so a station is always found.
        int front = Array.FindLastIndex(ts, t => t <= seatEnd);
        var ring = new List<int>();
        for (int i = 0; i <= front; i++)
            ring.Add(loop.LateralIndex(i));
        // Walks back along the inner edge and stops at 1, because station 0 is already in the
        // ring. The step between the two front points becomes the heel's flat front wall.
        for (int i = front; i >= 1; i--)
            ring.Add(loop.MedialIndex(i));
        float offset = MathF.Max(0, shape.Style.SoleMargin - 1.5f);
        // The extra 1 mm sinks the top of the heel into the sole, so no slit shows between them.
        var top = ring.Select(k => (P: loop.Point(k, offset), Y: shape.SoleBottom(loop.T(k)) + 1f)).ToArray();
        var centre = new Vector2(top.Average(p => p.P.X), top.Average(p => p.P.Y));
        bool stiletto = shape.Style.Heel == HeelType.Stiletto;
        var tip = new Vector2(centre.X, shape.Z(0.075f));
        const int rows = 8;
        int n = top.Length;
        var ids = new int[n + 1, rows + 1];
        var bottom = new Vector2[n];
        for (int k = 0; k <= n; k++)
        {
            var (p, y) = top[k % n];
            Vector2 foot;
            if (stiletto)
            {
                // Each seat point keeps its direction from the centre but lands on an ellipse 11
                // mm across and 13 mm long, so the ring order survives.
                var d = p - centre;
                float a = MathF.Atan2(d.Y, d.X);
                foot = tip + new Vector2(5.5f * MathF.Cos(a), 6.5f * MathF.Sin(a));
            }
            else
            {
                // A block heel narrows to 93% and shifts 1.5 mm backwards at the ground.
                foot = centre + (p - centre) * 0.93f - new Vector2(0, 1.5f);
            }

            if (k < n)
                bottom[k] = foot;
            for (int r = 0; r <= rows; r++)
            {
                float a = r / (float)rows; // 0 at the ground, 1 under the sole
                // Cubing keeps a stiletto slim until near the sole: at half height it has moved
                // only 0.125 of the way from tip to seat, a block heel 0.5.
                float pull = stiletto ? MathF.Pow(a, 3) : a;
                var q = Vector2.Lerp(foot, p, pull);
                ids[k, r] = mesh.Add(new Vector3(q.X, y * a, q.Y), Atlas.HeelBlock.At(k / (float)n, a));
            }
        }

        mesh.Grid(ids);
        int c = mesh.Add(new Vector3(stiletto ? tip.X : centre.X, 0, stiletto ? tip.Y : centre.Y), Atlas.HeelBlock.At(0.5f, 0));
        var capRing = Enumerable.Range(0, n).Select(k => mesh.Add(new Vector3(bottom[k].X, 0, bottom[k].Y), Atlas.HeelBlock.At(k / (float)n, 0))).ToArray();
        // The next point comes before the current one so that the cap faces the ground.
        for (int k = 0; k < n; k++)
            mesh.Triangle(c, capRing[(k + 1) % n], capRing[k]);
    }

    private static void BuildClosedUpper(MeshBuilder mesh, ShoeShape shape, float[] ts)
    {
        // Collar is infinite ahead of the opening, which AngleAtHeight turns into π/2, so there
        // the two halves meet over the top. Edges below the joined limit are free and get a rim;
        // the small tolerance keeps rounding from opening the seam.
        float Cut(float t) => shape.AngleAtHeight(t, shape.Collar(t));
        const float joined = MathF.PI / 2 - 1e-4f;
        UpperPatch.Build(mesh, shape, ts, AroundHalf,
            t => (0, Cut(t)),
            lowFree: _ => false, highFree: t => Cut(t) < joined, startFree: false, endFree: false);
        // The inner half mirrors the outer one, so its opening lies on the low edge: a cut at 0.45
        // becomes a patch from about 2.69 to π.
        UpperPatch.Build(mesh, shape, ts, AroundHalf,
            t => (MathF.PI - Cut(t), MathF.PI),
            lowFree: t => Cut(t) < joined, highFree: _ => false, startFree: false, endFree: false);
    }

    private static void BuildStraps(MeshBuilder mesh, ShoeShape shape)
    {
        const float joined = MathF.PI / 2 - 1e-4f;
        foreach (var band in shape.Style.Straps)
        {
            // Rows follow the band's length, with at least four: 0.25 to 0.75 gives 30, while a
            // band 0.05 long gives 4.
            int rows = Math.Max(4, (int)((band.To - band.From) * 60));
            float[] ts = [.. Enumerable.Range(0, rows + 1).Select(i => band.From + (band.To - band.From) * i / rows)];
            float Low(float t) => shape.AngleAtHeight(t, band.Low);
            float High(float t) => shape.AngleAtHeight(t, band.High);
            // A band starting at height 0 is joined to the sole and needs no rim there; likewise
            // an end at the heel or toe tip.
            bool lowFree = band.Low > 0;
            bool startFree = band.From > 0, endFree = band.To < 1;
            // A band that reaches the top at each sampled station is built as one arch, so both
            // its side edges are low edges and share lowFree.
            if (ts.All(t => High(t) >= joined))
            {
                UpperPatch.Build(mesh, shape, ts, 2 * AroundHalf, t => (Low(t), MathF.PI - Low(t)),
                    lowFree: _ => lowFree, highFree: _ => lowFree, startFree, endFree);
                continue;
            }

            // Otherwise each side gets its own patch, with a rim along the upper edge wherever the
            // band stops short of the top.
            UpperPatch.Build(mesh, shape, ts, AroundHalf / 2, t => (Low(t), High(t)),
                lowFree: _ => lowFree, highFree: t => High(t) < joined, startFree, endFree);
            UpperPatch.Build(mesh, shape, ts, AroundHalf / 2, t => (MathF.PI - High(t), MathF.PI - Low(t)),
                lowFree: t => High(t) < joined, highFree: _ => lowFree, startFree, endFree);
        }
    }
}
