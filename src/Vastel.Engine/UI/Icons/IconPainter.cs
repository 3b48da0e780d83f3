/*
 * Turns an icon kind into polyline, circle and polygon calls on a renderer. Paint centres a square
 * in the given rect, puts it in a Pen together with the colour and stroke width, and picks the
 * shape for the kind; Heart and Coupon compute their longer outlines first. Shapes are written in
 * grid coordinates with y down, and Pen maps each point into the square just before calling the
 * renderer. No state is kept between calls, so each repaint works out its points again.
 */
namespace Vastel.Engine.UI;

/// <summary>
/// Draws the icon set as strokes with round caps on a 24-unit design grid fitted into the icon's square; the
/// stroke keeps its width in layout units whatever the icon's size.
/// </summary>
public static class IconPainter
{
    /// <summary>
    /// A kind without a case draws nothing, and filled changes the heart alone.
    /// </summary>
    public static void Paint(IUiRenderer r, IconKind kind, Rect rect, Color color, float stroke, bool filled = false)
    {
        var side = MathF.Min(rect.width, rect.height);
        // The shorter side sets the square and the spare length is split evenly, so the icon isn't
        // stretched: a 40 by 24 rect gives a side of 24 that starts 8 units in from the left.
        var box = new Rect(rect.x + (rect.width - side) / 2f, rect.y + (rect.height - side) / 2f, side, side);
        var p = new Pen(r, box, color, stroke);
        switch (kind)
        {
            case IconKind.Back:
                p.Line((20f, 12f), (4f, 12f));
                p.Poly(false, (11f, 5f), (4f, 12f), (11f, 19f));
                break;
            case IconKind.Close:
                p.Line((6f, 6f), (18f, 18f));
                p.Line((18f, 6f), (6f, 18f));
                break;
            case IconKind.ChevronLeft:
                p.Poly(false, (15f, 5f), (8f, 12f), (15f, 19f));
                break;
            case IconKind.ChevronRight:
                p.Poly(false, (9f, 5f), (16f, 12f), (9f, 19f));
                break;
            case IconKind.ChevronUp:
                p.Poly(false, (5f, 15f), (12f, 8f), (19f, 15f));
                break;
            case IconKind.ChevronDown:
                p.Poly(false, (5f, 9f), (12f, 16f), (19f, 9f));
                break;
            case IconKind.Heart:
                Heart(p, filled);
                break;
            case IconKind.Cart:
                p.Poly(false, (1.5f, 3f), (4.5f, 3f), (7f, 15f), (19f, 15f), (21.5f, 7f), (5.8f, 7f));
                p.Circle((9f, 19.5f), 1.6f);
                p.Circle((17.5f, 19.5f), 1.6f);
                break;
            case IconKind.Share:
                p.Circle((18f, 5f), 2.6f);
                p.Circle((6f, 12f), 2.6f);
                p.Circle((18f, 19f), 2.6f);
                // The links stop about 2.7 grid units from the circle centres, just past the 2.6
                // radius; run to the centres, they would show inside the open circles.
                p.Line((8.4f, 10.7f), (15.6f, 6.3f));
                p.Line((8.4f, 13.3f), (15.6f, 17.7f));
                break;
            case IconKind.Cube3D:
                p.Poly(true, (12f, 2f), (21f, 7f), (21f, 17f), (12f, 22f), (3f, 17f), (3f, 7f));
                p.Poly(false, (3f, 7f), (12f, 12f), (21f, 7f));
                p.Line((12f, 12f), (12f, 22f));
                break;
            case IconKind.Foot:
                // A right footprint from above: wide at the ball, narrow at the arch, round at the heel.
                p.Poly(true, (10.2f, 9f), (14.2f, 8.6f), (16.8f, 10f), (17f, 12.8f), (15.8f, 15.2f), (15.4f, 17.6f), (15.8f, 20f), (14.2f, 22f), (11.4f, 22f), (9.8f, 20.2f), (9.9f, 17.2f), (9.1f, 14.2f), (8.4f, 11.4f));
                p.Dot((9.6f, 5.2f), 1.8f);
                p.Dot((12.8f, 4.2f), 1.3f);
                p.Dot((15.3f, 4.6f), 1.1f);
                p.Dot((17.3f, 5.9f), 0.95f);
                p.Dot((18.8f, 7.8f), 0.8f);
                break;
            case IconKind.Ruler:
                p.Poly(true, (2.5f, 15.5f), (15.5f, 2.5f), (21.5f, 8.5f), (8.5f, 21.5f));
                // The three ticks start on the ruler's upper left edge, where x + y = 18, so
                // moving that edge means moving them too.
                p.Line((6f, 12f), (8.5f, 14.5f));
                p.Line((9f, 9f), (10.8f, 10.8f));
                p.Line((12f, 6f), (14.5f, 8.5f));
                break;
            case IconKind.Camera:
                p.Poly(true, (2.5f, 8f), (7.5f, 8f), (9.5f, 5f), (14.5f, 5f), (16.5f, 8f), (21.5f, 8f), (21.5f, 19.5f), (2.5f, 19.5f));
                p.Circle((12f, 13.5f), 3.6f);
                break;
            case IconKind.Filter:
                p.Poly(true, (3f, 4f), (21f, 4f), (14f, 12.5f), (14f, 19f), (10f, 21f), (10f, 12.5f));
                break;
            case IconKind.Sun:
                p.Circle((12f, 12f), 4f);
                for (var i = 0; i < 8; i++)
                {
                    // Rays are 45 degrees apart and start at 7.2, clear of the disc of radius 4: i
                    // = 0 runs from (19.2, 12) to (21.8, 12), and i = 2 points straight down.
                    var a = i * MathF.PI / 4f;
                    p.Line((12f + MathF.Cos(a) * 7.2f, 12f + MathF.Sin(a) * 7.2f), (12f + MathF.Cos(a) * 9.8f, 12f + MathF.Sin(a) * 9.8f));
                }

                break;
            case IconKind.Coupon:
                Coupon(p);
                break;
            case IconKind.Tag:
                p.Poly(true, (2.5f, 2.5f), (11f, 2.5f), (21.5f, 13f), (13f, 21.5f), (2.5f, 11f));
                p.Dot((7.3f, 7.3f), 1.6f);
                break;
            case IconKind.User:
                p.Circle((12f, 8f), 4f);
                var arc = new List<(float, float)>();
                for (var i = 0; i <= 12; i++)
                {
                    // From half a turn to a full turn the sine is zero or negative, which is
                    // upwards here, so the shoulders arch from (4, 22) over (12, 15) to (20, 22).
                    // The loop includes 12 because the open line needs its right end.
                    var a = MathF.PI + i * MathF.PI / 12f;
                    arc.Add((12f + MathF.Cos(a) * 8f, 22f + MathF.Sin(a) * 7f));
                }

                p.Poly(false, [.. arc]);
                break;
        }
    }

    private static void Heart(Pen p, bool filled)
    {
        const int n = 40;
        var pts = new List<(float, float)>(n);
        for (var i = 0; i < n; i++)
        {
            // One turn traces the outline from the notch to the tip and back: t = 0 gives y = 5,
            // mapped to (12, 8.2), and half a turn gives y = -17, mapped to (12, 21.4). The
            // curve's y points up, hence the subtraction below.
            var t = i * MathF.Tau / n;
            var x = 16f * MathF.Pow(MathF.Sin(t), 3f);
            var y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t);
            pts.Add((12f + x * 0.6f, 11.2f - y * 0.6f));
        }

        if (filled)
        {
            // The heart is not convex but every point sees its middle, so a fan from there fills it.
            var fan = new List<(float, float)> { (12f, 12f) };
            fan.AddRange(pts);
            // Repeating the first point gives the fan its last wedge, between the final outline
            // point and the first; the middle has to stay first in the list.
            fan.Add(pts[0]);
            p.Fill([.. fan]);
        }

        p.Poly(true, [.. pts]);
    }

    private static void Coupon(Pen p)
    {
        // A ticket: notches bite into both short sides.
        var pts = new List<(float, float)> { (2f, 6f), (22f, 6f), (22f, 9.5f) };
        for (var i = 1; i < 8; i++)
        {
            // Steps 1 to 7 leave out the notch's ends, which are listed as corners at y 9.5 and
            // 14.5. Step 4 is the deepest point, (19.5, 12).
            var t = i * MathF.PI / 8f;
            pts.Add((22f - MathF.Sin(t) * 2.5f, 12f - MathF.Cos(t) * 2.5f));
        }

        pts.AddRange([(22f, 14.5f), (22f, 18f), (2f, 18f), (2f, 14.5f)]);
        for (var i = 1; i < 8; i++)
        {
            // The outline now runs upwards, so the cosine's sign is swapped: the points go from
            // near y 14.5 through (4.5, 12) to near 9.5. Using the right side's order would make
            // the outline cross itself.
            var t = i * MathF.PI / 8f;
            pts.Add((2f + MathF.Sin(t) * 2.5f, 12f + MathF.Cos(t) * 2.5f));
        }

        pts.Add((2f, 9.5f));
        p.Poly(true, [.. pts]);
        p.Line((15f, 7.8f), (15f, 9.2f));
        p.Line((15f, 11.3f), (15f, 12.7f));
        p.Line((15f, 14.8f), (15f, 16.2f));
    }

    /// <summary>
    /// Carries the renderer, square, colour and stroke width for one icon, so the shapes need only
    /// grid coordinates. Stroke width is passed on unscaled, while positions and radii follow the
    /// square.
    /// </summary>
    private readonly struct Pen(IUiRenderer r, Rect box, Color color, float stroke)
    {
        public void Line((float X, float Y) a, (float X, float Y) b)
        {
            Span<Vector2> pts = [Map(a), Map(b)];
            r.StrokePolyline(pts, stroke, color);
        }

        public void Poly(bool closed, params (float X, float Y)[] points)
        {
            var pts = new Vector2[points.Length];
            for (var i = 0; i < points.Length; i++)
            {
                pts[i] = Map(points[i]);
            }

            r.StrokePolyline(pts, stroke, color, closed);
        }

        public void Fill(params (float X, float Y)[] points)
        {
            var pts = new Vector2[points.Length];
            for (var i = 0; i < points.Length; i++)
            {
                pts[i] = Map(points[i]);
            }

            r.FillConvex(pts, color);
        }

        public void Circle((float X, float Y) c, float radius)
        {
            // Twenty points make the ring; the last isn't a repeat of the first, since the closed
            // polyline joins them.
            var pts = new (float, float)[20];
            for (var i = 0; i < pts.Length; i++)
            {
                var a = i * MathF.Tau / pts.Length;
                pts[i] = (c.X + MathF.Cos(a) * radius, c.Y + MathF.Sin(a) * radius);
            }

            Poly(true, pts);
        }

        /// <summary>
        /// The radius scales with the square, then a quarter of the unscaled stroke is added, so
        /// dots grow with heavier lines: radius 1.6 in a 48-unit square with stroke 2 gives 3.2 +
        /// 0.5 = 3.7.
        /// </summary>
        public void Dot((float X, float Y) c, float radius) => r.FillCircle(Map(c), radius * box.width / 24f + stroke / 4f, color);

        private Vector2 Map((float X, float Y) p) => new(box.x + p.X / 24f * box.width, box.y + p.Y / 24f * box.height);
    }
}
