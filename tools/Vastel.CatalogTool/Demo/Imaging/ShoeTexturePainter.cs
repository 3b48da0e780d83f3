/*
 * Computes every texel of a shoe's atlas from its shape and look. Paint walks the pixels, PaintAt
 * finds the atlas region and converts to local coordinates, and a method for that region builds
 * the texel. Upper does the most: it starts from Surface and layers decorations, collar and lacing
 * on top, so the order of its steps decides what covers what. Plain supplies the base texel, while
 * Stitch and Perforate modify one in place. MapWriter.Build then makes the maps from the full
 * array.
 */
using System.Numerics;
using Vastel.CatalogTool.Demo.Geometry;

namespace Vastel.CatalogTool.Demo.Imaging;

/// <summary>
/// Paints a shoe's five maps region by region of the atlas, knowing the shape so that seams, eyelets and the
/// collar piping land where the mesh puts them.
/// </summary>
internal sealed class ShoeTexturePainter
{
    private readonly ShoeShape shape;
    private readonly ShoeLook look;
    private readonly Noise noise;
    /// <summary>
    /// Positions along the shoe, as fractions of its length. Upper takes the first and last entries
    /// as the ends of the lacing, so they must be in ascending order.
    /// </summary>
    private readonly float[] laceStations;

    public ShoeTexturePainter(ShoeShape shape, ShoeLook look)
    {
        this.shape = shape;
        this.look = look;
        noise = new Noise(look.Seed);
        // Styles with straps, or with another closure, get an empty array, which switches off the
        // facing, eyelets and tongue in Upper.
        laceStations = shape.Style.Closure == Closure.Laces && shape.Style.Straps.Length == 0
            ? Fastenings.LaceStations(shape.Style)
            : [];
    }

    public TextureSet Paint(int size)
    {
        var texels = new Texel[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = 1 - (y + 0.5f) / size;
                texels[y * size + x] = PaintAt(u, v, size);
            }
        }

        return MapWriter.Build(texels, size);
    }

    /// <summary>
    /// The first region that contains the point wins. The insole has no test of its own and takes
    /// whatever the others leave. Size is passed on because eyelets are measured in texels.
    /// </summary>
    private Texel PaintAt(float u, float v, int size)
    {
        if (Atlas.Upper.Contains(u, v))
        {
            var (t, b) = Atlas.Upper.Local(u, v);
            return Upper(Math.Clamp(t, 0, 1), Math.Clamp(b, 0, 1), size);
        }

        if (Atlas.Lining.Contains(u, v))
        {
            var (t, b) = Atlas.Lining.Local(u, v);
            return Fabric(look.Lining, t * 220, b * 60, 0.15f);
        }

        if (Atlas.SoleEdge.Contains(u, v))
        {
            var (a, b) = Atlas.SoleEdge.Local(u, v);
            return SoleEdge(a, b);
        }

        if (Atlas.Band.Contains(u, v))
        {
            var (a, b) = Atlas.Band.Local(u, v);
            return BandTexel(a, b);
        }

        if (Atlas.HeelBlock.Contains(u, v))
        {
            var (_, b) = Atlas.HeelBlock.Local(u, v);
            // Only block heels get layers: 60 radians over the height make about nine and a half
            // light and dark bands. Other heels use a constant 1.
            float layers = shape.Style.Heel == HeelType.Block ? 0.5f + 0.5f * MathF.Sin(b * 60) : 1f;
            return Plain(look.Heel * (0.9f + 0.1f * layers), 0.55f, layers * 0.3f);
        }

        if (Atlas.Metal.Contains(u, v))
        {
            var (a, b) = Atlas.Metal.Local(u, v);
            var texel = Plain(look.Metal, 0.85f, 0);
            // Fittings are metallic only along with the upper, so the metallic map of other shoes
            // stays zero.
            texel.Metallic = look.MetallicUpper ? 1 : 0;
            float edge = MathF.Min(MathF.Min(a, 1 - a), MathF.Min(b, 1 - b));
            // Darkens the border to 75 percent, reaching full colour an eighth of the way in.
            texel.Colour *= 0.75f + 0.25f * Math.Clamp(edge * 8, 0, 1);
            return texel;
        }

        if (Atlas.Tread.Contains(u, v))
        {
            var (a, b) = Atlas.Tread.Local(u, v);
            return Tread(a, b);
        }

        var (ia, ib) = Atlas.Insole.Local(u, v);
        return Fabric(look.Lining * 1.05f, ia * 300, ib * 110, 0.2f);
    }

    /// <summary>
    /// t runs from heel to toe, and b from one sole edge over the top to the other. Later steps
    /// paint over earlier ones, so moving a block changes which detail stays visible.
    /// </summary>
    private Texel Upper(float t, float b, int size)
    {
        float L = shape.Length;
        bool outerSide = b < 0.5f;
        float theta = b * MathF.PI;
        // Folds both sides onto one angle, so details appear on each side: b = 0.25 and b = 0.75
        // both give π/4, and q = 0.5.
        float sideAngle = outerSide ? theta : MathF.PI - theta; // 0 at the sole, π/2 over the top
        float cut = shape.AngleAtHeight(t, shape.Collar(t));
        float q = sideAngle / (MathF.PI / 2);
        float x = t * L, yMm = b * 180f; // rough millimetres over the surface, for grain sizes
        var texel = Surface(look.Primary, x, yMm);
        if (look.MetallicUpper)
        {
            texel.Metallic = 1;
            // A floor, not a fixed value, so a glossier material such as patent keeps its 0.95.
            texel.Smoothness = MathF.Max(texel.Smoothness, 0.8f);
        }

        var d = look.Details;
        if (d.HasFlag(Decoration.Panels))
        {
            if (t > 0.72f)
                texel.Colour = Tint(texel.Colour, look.Secondary);
            else if (t < 0.3f)
                texel.Colour = Tint(texel.Colour, Vector3.Lerp(look.Secondary, look.Primary, 0.4f) * new Vector3(0.6f, 0.9f, 1.1f));
        }

        // The line curves with height: 0.87 at the sole and 0.81 over the top, so the cap reaches
        // further back there. Brogue holes and cap stitching follow the same line.
        float toeLine = 0.84f + 0.03f * MathF.Cos(sideAngle * 2);
        if (d.HasFlag(Decoration.ToeCap) && t > toeLine)
            texel.Colour = Tint(texel.Colour, look.Secondary);
        float counterTop = 0.55f - 0.4f * t;
        // The limit on q falls from 0.8 at the very back to about 0.72 at t = 0.13, so the counter
        // slopes down towards the front.
        bool inCounter = t < 0.13f && q < counterTop / 0.55f * 0.8f;
        if (d.HasFlag(Decoration.HeelCounter) && inCounter)
            texel.Colour = Tint(texel.Colour, look.Secondary);

        if (d.HasFlag(Decoration.Mudguard))
        {
            // A wavy line near q = 0.2 with a ramp that starts at zero at t = 0.82, so there is no
            // step, and adds 0.5 at the toe tip. There the line reaches about 0.72.
            float line = 0.2f + 0.06f * MathF.Sin(t * 9f) + (t > 0.82f ? 0.5f * (t - 0.82f) / 0.18f : 0);
            if (q < line)
                texel.Colour = Tint(texel.Colour, look.Secondary);
            else if (q < line + 0.012f)
                Stitch(ref texel, x);
        }

        if (d.HasFlag(Decoration.MocSeam))
        {
            // The seam moves back as it climbs, from t = 0.73 at q = 0.55 to 0.62 at the top. The
            // block below adds a groove along the side at q = 0.62.
            float apron = 0.62f + 0.25f * (1 - q);
            if (q > 0.55f && MathF.Abs(t - apron) < 0.004f && t > 0.6f)
                Stitch(ref texel, x);
            if (MathF.Abs(q - 0.62f) < 0.012f && t > 0.62f && t < 0.9f)
            {
                texel.Height -= 0.5f;
                texel.Colour *= 0.8f;
            }
        }

        if (d.HasFlag(Decoration.Gusset) && t > 0.25f && t < 0.36f && q > 0.35f)
        {
            // Half the width of a wedge that opens upwards from a point at q = 0.35. The outer
            // test on t caps it at 0.055, so above about q = 0.81 the sides run straight.
            float width = (q - 0.35f) * 0.12f;
            if (MathF.Abs(t - 0.305f) < width)
            {
                float rib = 0.5f + 0.5f * MathF.Sin(q * 400);
                texel.Colour = new Vector3(0.1f) * (0.8f + 0.4f * rib);
                texel.Height = rib * 0.6f;
                texel.Smoothness = 0.25f;
            }
        }

        // Later steps change colour and height but leave opacity alone, so holes stay cut out.
        if (d.HasFlag(Decoration.Perforation) && t > 0.55f && t < 0.82f && q > 0.45f)
            Perforate(ref texel, x, yMm, 4.5f);
        if (d.HasFlag(Decoration.Brogue) && MathF.Abs(t - toeLine + 0.012f) < 0.008f)
            Perforate(ref texel, x, yMm, 3.5f);

        // Stitching along panel edges and the collar.
        if (d.HasFlag(Decoration.ToeCap) && MathF.Abs(t - toeLine + 0.01f) < 0.0025f)
            Stitch(ref texel, yMm * 2);
        // A cut at π/2 means the upper is closed over the top at this t, so there is no edge to
        // pipe. Elsewhere the piping fills the 0.07 radians below the opening, with stitching 0.05
        // below it.
        if (cut < MathF.PI / 2 - 1e-3f && sideAngle < cut && cut - sideAngle < 0.07f)
        {
            // Piping round the opening.
            texel.Colour = Vector3.Lerp(texel.Colour, look.Secondary, 0.35f) * 0.92f;
            texel.Height += 0.3f;
            if (MathF.Abs(cut - sideAngle - 0.05f) < 0.006f)
                Stitch(ref texel, x);
        }

        if (laceStations.Length > 0 && t > laceStations[0] - 0.05f && t < laceStations[^1] + 0.04f)
        {
            // The facing uses the eyelet angle at the middle of the lacing for its whole length,
            // so its edges stay at a constant angle while individual eyelets follow their own
            // station.
            float eye = EyeletAngle((laceStations[0] + laceStations[^1]) / 2);
            if (sideAngle > eye - 0.28f && sideAngle < eye + 0.07f)
            {
                texel.Colour = Tint(texel.Colour, look.Secondary);
                if (MathF.Abs(sideAngle - (eye - 0.24f)) < 0.008f)
                    Stitch(ref texel, x);
            }
        }

        foreach (float station in laceStations)
        {
            float eyeletAngle = EyeletAngle(station);
            // Both offsets are turned into texels, taking the upper as the full atlas width and
            // half its height. The radii are thus fixed in texels, and a larger map gives smaller
            // eyelets on the shoe.
            float du = (t - station) * size, dv = (sideAngle - eyeletAngle) / MathF.PI * size / 2;
            float r = MathF.Sqrt(du * du + dv * dv);
            if (r < 4.2f)
            {
                // A dark hole inside 2.2 texels, with a raised metal ring out to 4.2.
                texel.Colour = r < 2.2f ? new Vector3(0.08f) : look.Metal * 0.8f;
                texel.Height = r < 2.2f ? -0.6f : 0.5f;
                texel.Smoothness = 0.7f;
            }
        }

        // Runs last, so it also darkens and raises any facing or eyelet texels above 1.2 radians,
        // about 69 degrees.
        if (laceStations.Length > 0 && t > laceStations[0] - 0.03f && t < laceStations[^1] + 0.03f && sideAngle > 1.2f)
        {
            // The tongue under the laces, a little darker and padded.
            texel.Colour *= 0.88f;
            texel.Height += 0.2f;
        }

        return texel;
    }

    /// <summary>
    /// Finds the side angle at which the domed cross-section is as wide as the lacing. The lace
    /// half span, scaled from a foot length of 270, is divided by half the width of the shoe at the
    /// station. The clamp keeps Acos in range: 0 gives π/2, the top, and 1 gives 0, the sole edge.
    /// With a dome exponent of 2, a ratio of 0.5 gives 1.05 radians.
    /// </summary>
    private float EyeletAngle(float station)
    {
        float half = Fastenings.LaceHalfSpan * shape.Style.FootLength / 270f;
        var (lat, med) = shape.Edges(station);
        float s = Math.Clamp(half / ((med - lat) / 2), 0, 1);
        return MathF.Acos(MathF.Pow(s, shape.Style.DomeExponent / 2));
    }

    /// <summary>
    /// Base grain for the upper and for straps. x and y are rough millimetres, so the factors set
    /// grain size, and the period of 0 turns noise wrapping off. Bump scales how strongly the
    /// height shows in the normal map.
    /// </summary>
    private Texel Surface(Vector3 colour, float x, float y)
    {
        switch (look.Material)
        {
            case SurfaceMaterial.Leather:
                {
                    float cells = noise.Cells(x * 0.9f, y * 0.9f, 0);
                    float fine = noise.Fractal(x * 0.5f, y * 0.5f, 0, 3);
                    // Cell distance feeds both gloss and height, so the ground between cell points
                    // is raised and shinier.
                    var texel = Plain(colour * (0.92f + 0.12f * fine), 0.45f + 0.15f * cells, cells * 0.5f + fine * 0.3f);
                    texel.Bump = 1.4f;
                    return texel;
                }

            case SurfaceMaterial.Synthetic:
                {
                    float fine = noise.Fractal(x * 0.7f, y * 0.7f, 0, 2);
                    var texel = Plain(colour * (0.96f + 0.06f * fine), 0.6f, fine * 0.3f);
                    texel.Bump = 0.8f;
                    return texel;
                }

            case SurfaceMaterial.Suede:
                {
                    float nap = noise.Fractal(x * 1.6f, y * 1.6f, 0, 4);
                    float cloud = noise.Fractal(x * 0.04f, y * 0.04f, 0, 2);
                    // Centring the cloud on zero makes broad patches lighter or darker by up to
                    // 0.05 without shifting the average shade.
                    var texel = Plain(colour * (0.82f + 0.22f * nap + 0.1f * (cloud - 0.5f)), 0.08f + 0.08f * nap, nap * 0.4f);
                    texel.Bump = 0.9f;
                    return texel;
                }

            case SurfaceMaterial.Textile:
                return Fabric(colour, x * 1.3f, y * 1.3f, 0.12f);
            case SurfaceMaterial.Patent:
                {
                    // No noise and constant height, so the surface itself adds no slope to the
                    // normal map.
                    var texel = Plain(colour, 0.95f, 0);
                    texel.Bump = 0.2f;
                    return texel;
                }

            default:
                {
                    float fine = noise.Fractal(x * 0.3f, y * 0.3f, 0, 2);
                    return Plain(colour * (0.95f + 0.08f * fine), 0.35f, fine * 0.2f);
                }
        }
    }

    private Texel Fabric(Vector3 colour, float x, float y, float smooth)
    {
        float warp = 0.5f + 0.5f * MathF.Sin(x * 2.2f), weft = 0.5f + 0.5f * MathF.Sin(y * 2.2f);
        // Parity of a checkerboard with cells about 1.4 units wide decides which thread lies on
        // top, and that thread gives the height.
        bool over = (((int)MathF.Floor(x * 0.7f) + (int)MathF.Floor(y * 0.7f)) & 1) == 0;
        float h = over ? warp : weft;
        float fuzz = noise.Value(x * 1.7f, y * 1.7f, 0);
        var texel = Plain(colour * (0.85f + 0.15f * h + 0.06f * fuzz), smooth, h);
        texel.Bump = 1.2f;
        return texel;
    }

    private Texel SoleEdge(float a, float b)
    {
        var texel = Plain(look.Sole, 0.3f, 0);
        // The period of 300 matches a * 300, so the noise joins up where a = 1 meets a = 0.
        // Fractal doubles coordinates and period together, which keeps this true for each octave.
        float n = noise.Fractal(a * 300, b * 20, 300, 2);
        texel.Colour *= 0.95f + 0.08f * n;
        // Sporty kinds get a groove and a coloured upper rim, boots and loafers a stitched welt.
        // Kinds not listed keep the plain edge.
        switch (shape.Style.Kind)
        {
            case ShoeKind.Sneaker or ShoeKind.HighTop or ShoeKind.KidsSneaker:
                if (MathF.Abs(b - 0.42f) < 0.03f)
                {
                    texel.Height = -0.8f;
                    texel.Colour *= 0.7f;
                }

                if (b > 0.78f)
                    texel.Colour = Vector3.Lerp(texel.Colour, look.Secondary, 0.6f);
                break;
            case ShoeKind.AnkleBoot or ShoeKind.TallBoot or ShoeKind.ChelseaBoot or ShoeKind.Loafer:
                if (MathF.Abs(b - 0.8f) < 0.04f)
                    Stitch(ref texel, a * 900);
                break;
        }

        texel.Bump = 1f;
        return texel;
    }

    private Texel BandTexel(float a, float b)
    {
        var colour = look.Band;
        // The closure decides what the band region shows: a strap of fabric, zip teeth, braided
        // lace or, by default, a stitched strip of the upper's material.
        switch (shape.Style.Closure)
        {
            case Closure.Velcro:
                {
                    var texel = Fabric(colour, a * 400, b * 90, 0.1f);
                    if (b > 0.2f && b < 0.3f || b > 0.45f && b < 0.55f)
                        Stitch(ref texel, a * 400);
                    return texel;
                }

            case Closure.Zipper:
                {
                    // Teeth fill a narrow strip around b = 0.125, and the sign of the sine
                    // alternates metal with dark gaps.
                    bool teeth = MathF.Abs(b - 0.125f) < 0.04f && MathF.Sin(a * 700) > 0;
                    var texel = Plain(teeth ? look.Metal : new Vector3(0.1f), teeth ? 0.8f : 0.2f, teeth ? 0.6f : 0);
                    texel.Bump = 1f;
                    return texel;
                }

            case Closure.Laces:
                {
                    float braid = 0.5f + 0.5f * MathF.Sin(a * 500 + b * 40);
                    var texel = Plain(colour * (0.85f + 0.15f * braid), 0.2f, braid);
                    texel.Bump = 1.5f;
                    return texel;
                }

            default:
                {
                    var texel = Surface(look.Primary, a * 120, b * 30);
                    if (b < 0.04f || b > 0.21f && b < 0.25f)
                        Stitch(ref texel, a * 300);
                    return texel;
                }
        }
    }

    private Texel Tread(float a, float across)
    {
        float x = a * shape.Length, y = across * 110;
        var texel = Plain(look.Sole * 0.92f, 0.25f, 0);
        switch (shape.Style.Kind)
        {
            case ShoeKind.Pump or ShoeKind.StrapHeel or ShoeKind.Loafer:
                texel.Colour = Vector3.Lerp(look.Sole, new Vector3(0.35f, 0.25f, 0.18f), 0.5f);
                texel.Height = noise.Fractal(x * 0.3f, y * 0.3f, 0, 2) * 0.3f;
                break;
            default:
                {
                    float lug = noise.Cells(x * 0.09f, y * 0.09f, 0);
                    float groove = MathF.Abs(MathF.Sin(x * 0.35f + y * 0.1f));
                    // Scaling before the clamp gives flat tops: lugs level off at a cell distance
                    // of about 0.45, and grooves stay narrow because the sine only has to pass a
                    // third.
                    float h = a < 0.35f ? Math.Clamp(lug * 2.2f, 0, 1) : Math.Clamp(groove * 3, 0, 1);
                    texel.Height = h;
                    texel.Colour *= 0.7f + 0.3f * h;
                    break;
                }
        }

        texel.Bump = 2.5f;
        return texel;
    }

    private void Perforate(ref Texel texel, float x, float y, float pitch)
    {
        // Offset from the centre of a pitch-sized cell, from -0.5 to 0.5. The limit of 0.06 is a
        // squared radius, about 0.245 of the pitch, so a pitch of 4.5 gives holes of radius 1.1.
        float fx = x / pitch - MathF.Floor(x / pitch) - 0.5f, fy = y / pitch - MathF.Floor(y / pitch) - 0.5f;
        if (fx * fx + fy * fy < 0.06f)
        {
            texel.Opacity = 0;
            texel.Colour *= 0.3f;
            texel.Height = -1;
        }
    }

    private static void Stitch(ref Texel texel, float along)
    {
        // Repeats about every 3.9 units of along, with thread over some 56 percent and a gap over
        // the rest. Callers scale along to set the stitch length.
        if (MathF.Sin(along * 1.6f) > -0.2f)
        {
            texel.Colour = Vector3.Lerp(texel.Colour, new Vector3(0.93f, 0.9f, 0.82f), 0.7f);
            texel.Height += 0.5f;
        }
    }

    /// <summary>A panel of another colour that keeps the grain's light and dark of the surface under it.</summary>
    private Vector3 Tint(Vector3 shaded, Vector3 colour) =>
        colour * Math.Clamp(shaded.Length() / MathF.Max(look.Primary.Length(), 1e-3f), 0.8f, 1.2f);

    /// <summary>
    /// Opacity must be set here because a default Texel has 0, which would turn the surface into a
    /// hole. Metallic stays 0 until a caller sets it.
    /// </summary>
    private static Texel Plain(Vector3 colour, float smooth, float height) =>
        new() { Colour = colour, Smoothness = smooth, Height = height, Opacity = 1, Bump = 1 };
}
