/*
 * Computes a square atlas of leg clothing one texel at a time. Paint turns each pixel centre into
 * u and v and hands it to PaintAt, which works out the place on the leg and picks a material
 * method. The finished texel array then goes to MapWriter.Build. Colours, garment and noise are
 * fixed at construction, so a texel depends only on its position and those values.
 */
using System.Numerics;
using Vastel.CatalogTool.Demo.Geometry;

namespace Vastel.CatalogTool.Demo.Imaging;

/// <summary>
/// Paints a garment onto the legs' atlas (left leg on the left half, right on the right; feet at the bottom,
/// the waist on top): denim with seams and a hem, leggings with a side stripe, or knee socks over bare legs.
/// </summary>
internal sealed class LegsTexturePainter
{
    private static readonly Vector3 Skin = Rgb.Hex("#D7A98A");
    private readonly LegsGarment garment;
    private readonly Vector3 colour;
    private readonly Vector3 accent;
    private readonly Noise noise;

    public LegsTexturePainter(LegsGarment garment, Vector3 colour, Vector3 accent, uint seed)
    {
        this.garment = garment;
        this.colour = colour;
        this.accent = accent;
        noise = new Noise(seed);
    }

    public TextureSet Paint(int size)
    {
        var texels = new Texel[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Rows run downwards while v runs upwards, so row 0 has v just under 1. The
                // half-pixel offset samples texel centres.
                float u = (x + 0.5f) / size, v = 1 - (y + 0.5f) / size;
                texels[y * size + x] = PaintAt(u, v);
            }
        }

        return MapWriter.Build(texels, size);
    }

    private Texel PaintAt(float u, float v)
    {
        float around = u < 0.5f ? u * 2 : (u - 0.5f) * 2; // 0 and 1 at the front, 0.5 at the back
        bool foot = v < LegsMeshGenerator.FeetTop;
        bool pelvis = v >= LegsMeshGenerator.LegsTop;
        // Height above the floor for the leg tubes, in the model's units.
        float legV = (v - LegsMeshGenerator.FeetTop) / (LegsMeshGenerator.LegsTop - LegsMeshGenerator.FeetTop);
        // Linear in v: AnkleHeight - 1 at FeetTop and HipHeight + 4 at LegsTop. Below FeetTop it
        // extrapolates, but the foot arms return before z is used.
        float z = LegsMeshGenerator.AnkleHeight - 1 + legV * (LegsMeshGenerator.HipHeight + 4 - LegsMeshGenerator.AnkleHeight + 1);
        float knee = LegsMeshGenerator.HipHeight - LegsMeshGenerator.ThighLength;
        float x = around * 60, y = v * 400;
        // Arms are tried in order, so each foot arm must stay above the general arm of its
        // garment. The discard arms serve KneeSocks, and there pelvis must be tested before the
        // height of the sock.
        return garment switch
        {
            LegsGarment.Jeans when foot => Sock(new Vector3(0.93f), x, y),
            LegsGarment.Jeans => Denim(x, y, pelvis, around, z),
            LegsGarment.Leggings when foot => Sock(new Vector3(0.12f), x, y),
            LegsGarment.Leggings => Leggings(x, y, around),
            _ when foot => Sock(colour, x, y),
            _ when pelvis => Fabric(accent * 0.9f, x, y, 0.15f),
            _ when z < knee - 6 => Stripes(x, y, z),
            _ => SkinTexel(x, y),
        };
    }

    private Texel Denim(float x, float y, bool pelvis, float around, float z)
    {
        // Using x + y makes the ridges run diagonally; twill also drives the height, so they show
        // in the normal map.
        float twill = 0.5f + 0.5f * MathF.Sin((x + y) * 3.1f);
        float fade = noise.Fractal(x * 0.05f, y * 0.02f, 0, 3);
        var c = colour * (0.8f + 0.2f * twill) * (0.85f + 0.3f * fade);
        var texel = new Texel { Colour = c, Smoothness = 0.12f, Height = twill * 0.6f, Opacity = 1, Bump = 1.3f };
        // Outer and inner leg seams, a double-stitched hem above the ankle and a waistband.
        float seam = MathF.Min(MathF.Abs(around - 0.25f), MathF.Abs(around - 0.75f));
        if (seam < 0.008f || (z < LegsMeshGenerator.AnkleHeight + 2.5f && z > LegsMeshGenerator.AnkleHeight + 1.5f))
        {
            texel.Colour = Vector3.Lerp(texel.Colour, accent, 0.7f);
            texel.Height += 0.5f;
        }

        // y is v * 400, so the waistband is the top hundredth of the atlas.
        if (pelvis && y > 396)
            texel.Colour *= 0.75f;
        return texel;
    }

    private Texel Leggings(float x, float y, float around)
    {
        float knit = 0.5f + 0.5f * MathF.Sin(x * 8) * MathF.Sin(y * 8);
        var texel = new Texel { Colour = colour * (0.9f + 0.1f * knit), Smoothness = 0.45f, Height = knit * 0.3f, Opacity = 1, Bump = 0.8f };
        if (MathF.Abs(around - 0.25f) < 0.025f)
            texel.Colour = accent;
        return texel;
    }

    private Texel Stripes(float x, float y, float z)
    {
        // Bands are 3.5 units high: z = 8 gives floor 2, even, so colour; z = 4 gives 1, odd, so
        // accent. Floor rather than truncation keeps the alternation regular below zero.
        bool band = ((int)MathF.Floor(z / 3.5f) & 1) == 0;
        return Sock(band ? colour : accent, x, y);
    }

    private Texel Sock(Vector3 c, float x, float y) => Fabric(c, x * 1.5f, y * 1.5f, 0.1f);

    private Texel SkinTexel(float x, float y)
    {
        float n = noise.Fractal(x * 0.2f, y * 0.2f, 0, 3);
        return new Texel { Colour = Skin * (0.95f + 0.08f * n), Smoothness = 0.35f, Height = n * 0.2f, Opacity = 1, Bump = 0.5f };
    }

    private Texel Fabric(Vector3 c, float x, float y, float smooth)
    {
        // The rib depends on x alone, so ribs run up the leg. A sock passes x * 1.5, up to 90,
        // which gives about 57 ribs around.
        float rib = 0.5f + 0.5f * MathF.Sin(x * 4);
        float fuzz = noise.Value(x * 2, y * 2, 0);
        return new Texel { Colour = c * (0.85f + 0.15f * rib + 0.05f * fuzz), Smoothness = smooth, Height = rib, Opacity = 1, Bump = 1 };
    }
}
