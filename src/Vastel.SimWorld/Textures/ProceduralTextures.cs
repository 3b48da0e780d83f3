using System.Numerics;
using Vastel.SimWorld.Rendering;

namespace Vastel.SimWorld.Textures;

/// <summary>
/// Deterministic procedural textures: floors of several kinds with colours varied by seed, plain and recycled paper,
/// skin, knitted socks plain or patterned, and denim. Floors repeat every <see cref="FloorTileMillimetres"/> so one
/// texture covers any floor size.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>Size of the floor area one floor texture covers before it repeats.</summary>
    public const float FloorTileMillimetres = 800f;

    private const int Size = 512;

    // Every noise frequency below is a multiple of the noise period, which keeps the textures seamless.

    /// <summary>A floor texture of the given kind; the seed varies colours and pattern.</summary>
    public static SimTexture Floor(FloorKind kind, int seed)
    {
        var random = new Random(seed * 31 + (int)kind);
        var noise = new ValueNoise(seed);
        var grain = new ValueNoise(seed + 1);
        return kind switch
        {
            FloorKind.WoodPlanks => Planks(random, noise, grain, 6, 0.55f),
            FloorKind.Laminate => Planks(random, noise, grain, 4, 0.85f),
            FloorKind.Tiles => Tiles(random, noise),
            FloorKind.Carpet => Carpet(Hue(random.NextDouble() < 0.5 ? new Vector3(0.45f, 0.42f, 0.38f) : new Vector3(0.3f, 0.33f, 0.42f), seed), noise),
            _ => Fill((u, v) => Hue(new Vector3(0.55f, 0.54f, 0.52f), seed),
                (c, u, v) => c * (0.7f + 0.45f * noise.Fractal(u * 16, v * 16, 5))),
        };
    }

    /// <summary>A sheet of <paramref name="kind"/>: white with a faint fibre texture, or recycled.</summary>
    public static SimTexture Paper(PaperKind kind, int seed)
    {
        var noise = new ValueNoise(seed + 7);
        if (kind == PaperKind.Plain)
        {
            return Fill((u, v) => new Vector3(0.94f, 0.94f, 0.93f), (c, u, v) => c * (0.97f + 0.03f * noise.Fractal(u * 64, v * 64, 3)));
        }

        // Flecks a millimetre or two across on a sheet, from a lattice fine enough not to repeat visibly.
        var flecks = new ValueNoise(seed + 8, 128);
        return Fill((u, v) => new Vector3(0.84f, 0.82f, 0.76f), (c, u, v) =>
        {
            var fibre = 0.92f + 0.08f * noise.Fractal(u * 64, v * 64, 3);
            var fleck = flecks.At(u * 128, v * 128) > 0.93f ? 0.55f : 1f;
            return c * fibre * fleck;
        });
    }

    /// <summary>Skin of the given base tone with a slight mottling.</summary>
    public static SimTexture Skin(Vector3 tone, int seed)
    {
        var noise = new ValueNoise(seed + 11);
        return Fill((u, v) => tone, (c, u, v) => c * (0.9f + 0.15f * noise.Fractal(u * 32, v * 32, 4)));
    }

    /// <summary>
    /// A knitted sock: fine ribs across the mesh's u direction in <paramref name="colour"/>, with
    /// <paramref name="pattern"/> in <paramref name="accent"/> over them. On the foot's mesh u runs around the foot
    /// and v from heel to toe; whole repeats around u keep the seam out of sight.
    /// </summary>
    public static SimTexture Sock(Vector3 colour, SockPattern pattern, Vector3 accent, int seed)
    {
        var noise = new ValueNoise(seed + 13);
        return Fill((u, v) => Vector3.Lerp(colour, accent, SockMotif(pattern, u, v)), (c, u, v) =>
        {
            var rib = 0.85f + 0.15f * MathF.Abs(MathF.Sin(u * MathF.PI * 64f));
            return c * rib * (0.92f + 0.1f * noise.At(u * 128, v * 128));
        });
    }

    /// <summary>Denim: a diagonal twill in the given colour.</summary>
    public static SimTexture Denim(Vector3 colour, int seed)
    {
        var noise = new ValueNoise(seed + 17);
        return Fill((u, v) => colour, (c, u, v) =>
        {
            var twill = 0.85f + 0.15f * MathF.Abs(MathF.Sin((u + v) * MathF.PI * 96f));
            return c * twill * (0.85f + 0.25f * noise.Fractal(u * 32, v * 32, 3));
        });
    }

    private static SimTexture Planks(Random random, ValueNoise noise, ValueNoise grain, int planks, float saturation)
    {
        var baseColour = Vector3.Lerp(new Vector3(0.45f, 0.3f, 0.18f), new Vector3(0.75f, 0.6f, 0.42f), (float)random.NextDouble());
        baseColour = Vector3.Lerp(new Vector3(baseColour.X + baseColour.Y + baseColour.Z) / 3f, baseColour, saturation);
        var tints = Enumerable.Range(0, planks * 4).Select(_ => 0.8f + 0.35f * (float)random.NextDouble()).ToArray();
        var offsets = Enumerable.Range(0, planks).Select(_ => (float)random.NextDouble()).ToArray();
        return Fill((u, v) => baseColour, (c, u, v) =>
        {
            var row = Math.Min(planks - 1, (int)(v * planks));
            var along = (u + offsets[row]) % 1f;
            var piece = row * 4 + Math.Min(3, (int)(along * 2));
            var inRow = v * planks - row;
            var seam = inRow < 0.02f || inRow > 0.98f || MathF.Abs(along - 0.5f) < 0.003f || along < 0.003f ? 0.45f : 1f;
            var rings = 0.85f + 0.15f * MathF.Sin((inRow * 40f + 6f * noise.At(u * 8, v * 32)) * MathF.PI);
            return c * tints[piece] * rings * seam * (0.9f + 0.15f * grain.At(u * 128, v * 8));
        });
    }

    private static SimTexture Carpet(Vector3 colour, ValueNoise noise) =>
        Fill((u, v) => colour, (c, u, v) => c * (0.75f + 0.5f * noise.Fractal(u * 256, v * 256, 3) * noise.At(u * 48, v * 48)));

    private static SimTexture Tiles(Random random, ValueNoise noise)
    {
        var tile = Vector3.Lerp(new Vector3(0.55f, 0.55f, 0.55f), new Vector3(0.9f, 0.86f, 0.8f), (float)random.NextDouble());
        var grout = tile * 0.55f;
        var count = 2 + random.Next(3);
        return Fill((u, v) => tile, (c, u, v) =>
        {
            var fu = u * count % 1f;
            var fv = v * count % 1f;
            if (fu < 0.015f || fv < 0.015f)
            {
                return grout;
            }

            return c * (0.9f + 0.15f * noise.Fractal(u * 24, v * 24, 4));
        });
    }

    private static Vector3 Hue(Vector3 c, int seed)
    {
        var random = new Random(seed * 7 + 3);
        return c * new Vector3(0.8f + 0.4f * (float)random.NextDouble(), 0.8f + 0.4f * (float)random.NextDouble(), 0.8f + 0.4f * (float)random.NextDouble());
    }

    // The share of a sock's accent colour at (u, v).
    private static float SockMotif(SockPattern pattern, float u, float v)
    {
        static float Frac(float x) => x - MathF.Floor(x);
        switch (pattern)
        {
            case SockPattern.Striped:
                return Frac(v * 10f) < 0.4f ? 1f : 0f;
            case SockPattern.Dotted:
                var du = Frac(u * 20f) - 0.5f;
                var dv = Frac(v * 16f) - 0.5f;
                return du * du + dv * dv < 0.09f ? 1f : 0f;
            case SockPattern.Argyle:
                var a = u * 8f + v * 6f;
                var b = u * 8f - v * 6f;
                if (Frac(a) < 0.05f || Frac(b) < 0.05f)
                {
                    return 0.5f;
                }

                return (((int)MathF.Floor(a) + (int)MathF.Floor(b)) & 1) == 0 ? 0.85f : 0f;
            case SockPattern.Checked:
                return 0.5f * ((Frac(u * 12f) < 0.5f ? 1f : 0f) + (Frac(v * 14f) < 0.5f ? 1f : 0f));
            default:
                return 0f;
        }
    }

    private static SimTexture Fill(Func<float, float, Vector3> baseColour, Func<Vector3, float, float, Vector3> shade)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var u = (x + 0.5f) / Size;
                var v = (y + 0.5f) / Size;
                var c = Vector3.Clamp(shade(baseColour(u, v), u, v), Vector3.Zero, Vector3.One);
                var p = 4 * (y * Size + x);
                pixels[p] = (byte)(c.X * 255f + 0.5f);
                pixels[p + 1] = (byte)(c.Y * 255f + 0.5f);
                pixels[p + 2] = (byte)(c.Z * 255f + 0.5f);
                pixels[p + 3] = 255;
            }
        }

        return new SimTexture(Size, Size, pixels);
    }
}
