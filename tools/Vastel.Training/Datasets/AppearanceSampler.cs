using System.Numerics;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using Vastel.SimWorld.Textures;

namespace Vastel.Training.Datasets;

/// <summary>
/// Draws scene appearances from the training pool or from the shifted pool. The pools do not overlap in floor
/// kind, paper, sock hue and pattern, skin hue, light colour or noise strength.
/// </summary>
public static class AppearanceSampler
{
    private static readonly FloorKind[] TrainFloors = [FloorKind.WoodPlanks, FloorKind.Tiles, FloorKind.Carpet, FloorKind.Laminate];

    // Linear RGB skin anchors from very light to very dark; a tone is a blend of two neighbours.
    private static readonly Vector3[] TrainSkin = [new(0.92f, 0.74f, 0.63f), new(0.86f, 0.66f, 0.54f), new(0.7f, 0.5f, 0.38f), new(0.5f, 0.33f, 0.23f), new(0.3f, 0.19f, 0.13f)];
    private static readonly Vector3[] ShiftedSkin = [new(0.95f, 0.8f, 0.75f), new(0.62f, 0.47f, 0.3f), new(0.4f, 0.3f, 0.28f)];

    /// <summary>Distinct floor textures per floor kind, and distinct feet, in each pool.</summary>
    public const int FloorSeeds = 3;
    public const int TrainFeet = 28;
    public const int ShiftedFeet = 8;

    // Ahead of the pools, which are built from it as the class initialises.
    private static readonly SockPattern[] TrainPatterns = [SockPattern.Ribbed, SockPattern.Striped, SockPattern.Dotted];
    private static readonly SockPattern[] ShiftedPatterns = [SockPattern.Argyle, SockPattern.Checked];

    private static readonly FootShape[] TrainFootPool = FootPool(DomainSet.Train, TrainFeet);
    private static readonly FootShape[] ShiftedFootPool = FootPool(DomainSet.Shifted, ShiftedFeet);

    /// <summary>
    /// An appearance from <paramref name="set"/>. Textures take long to build, so floors and feet come from small
    /// fixed pools that the renderer caches; lights, exposure, noise, blur and paper shade are drawn afresh.
    /// </summary>
    public static Appearance Sample(Random random, DomainSet set)
    {
        ArgumentNullException.ThrowIfNull(random);
        var shifted = set == DomainSet.Shifted;
        var floor = shifted ? FloorKind.Concrete : TrainFloors[random.Next(TrainFloors.Length)];
        var pool = shifted ? ShiftedFootPool : TrainFootPool;
        var trousers = Hsv((float)random.NextDouble(), 0.2f + 0.5f * (float)random.NextDouble(), 0.1f + 0.5f * (float)random.NextDouble());
        return new Appearance
        {
            Floor = floor,
            TextureSeed = (shifted ? 500 : 1) + random.Next(FloorSeeds),
            Lighting = Lights(random, shifted),
            Foot = pool[random.Next(pool.Length)],
            Paper = shifted ? PaperKind.Recycled : PaperKind.Plain,
            TrouserColour = trousers,
            PaperShade = new Vector3(0.82f + 0.2f * (float)random.NextDouble()) * new Vector3(1f, 0.97f + 0.06f * (float)random.NextDouble(), 0.92f + 0.1f * (float)random.NextDouble()),
            Gain = 0.65f + 0.7f * (float)random.NextDouble(),
            NoiseSigma = shifted ? 7f + 5f * (float)random.NextDouble() : 6f * (float)random.NextDouble(),
            BlurRadius = random.NextDouble() < (shifted ? 0.5 : 0.3) ? 1 + (random.NextDouble() < 0.3 ? 1 : 0) : 0,
            ColourCast = new Vector3(Spread(random, 0.08f), Spread(random, 0.05f), Spread(random, 0.08f)),
            JpegQuality = random.NextDouble() < 0.45 ? 35 + random.Next(60) : 0,
            Shadow = random.NextDouble() < 0.35
                ? new ShadowBlob((float)random.NextDouble(), (float)random.NextDouble(), 0.15f + 0.45f * (float)random.NextDouble(), 0.15f + 0.45f * (float)random.NextDouble(), 0.2f + 0.4f * (float)random.NextDouble())
                : default,
            Crease = random.NextDouble() < 0.4
                ? new PaperCrease(0.3f + 0.4f * (float)random.NextDouble(), 0.3f + 0.4f * (float)random.NextDouble(), (float)(random.NextDouble() * Math.PI), Spread(random, 0.1f) - 1f)
                : default,
        };
    }

    /// <summary>The pool's feet (left feet; a try-on mirrors them for the right): sizes, skin or sock.</summary>
    public static FootShape[] FootPool(DomainSet set, int count)
    {
        var shifted = set == DomainSet.Shifted;
        var random = new Random(shifted ? 7001 : 17);
        var feet = new FootShape[count];
        for (var i = 0; i < count; i++)
        {
            Vector3 skin;
            if (shifted)
            {
                skin = ShiftedSkin[random.Next(ShiftedSkin.Length)];
            }
            else
            {
                var k = random.Next(TrainSkin.Length - 1);
                skin = Vector3.Lerp(TrainSkin[k], TrainSkin[k + 1], (float)random.NextDouble());
            }

            // Sock hues: training covers red through blue, the shifted pool purple and magenta, plus greys in both.
            var hue = shifted ? 0.75f + 0.22f * (float)random.NextDouble() : 0.7f * (float)random.NextDouble();
            var sock = random.NextDouble() < 0.25
                ? new Vector3(0.05f + 0.85f * (float)random.NextDouble())
                : Hsv(hue, 0.3f + 0.6f * (float)random.NextDouble(), 0.15f + 0.8f * (float)random.NextDouble());
            var length = 230f + 65f * (float)random.NextDouble();
            var width = length * (0.36f + 0.06f * (float)random.NextDouble());
            // The shifted pool's socks all carry patterns that training never shows.
            var patterns = shifted ? ShiftedPatterns : TrainPatterns;
            var pattern = i % 2 == 1 ? patterns[i / 2 % patterns.Length] : SockPattern.Ribbed;
            var accent = pattern == SockPattern.Ribbed ? sock : Contrasting(random, sock);
            feet[i] = new FootShape
            {
                Length = length,
                Width = width,
                BallGirth = width * (2.35f + 0.2f * (float)random.NextDouble()),
                InstepGirth = width * (2.4f + 0.25f * (float)random.NextDouble()),
                IsLeft = true,
                Socked = i % 2 == 1,
                SkinTone = skin,
                SockColour = sock,
                SockPattern = pattern,
                SockAccent = accent,
            };
        }

        return feet;
    }

    // A pattern's second colour: any hue, light on a dark sock and dark on a light one.
    private static Vector3 Contrasting(Random random, Vector3 sock)
    {
        var light = (sock.X + sock.Y + sock.Z) / 3f < 0.45f;
        var value = light ? 0.75f + 0.2f * (float)random.NextDouble() : 0.08f + 0.2f * (float)random.NextDouble();
        return Hsv((float)random.NextDouble(), 0.6f * (float)random.NextDouble(), value);
    }

    private static SimLighting Lights(Random random, bool shifted)
    {
        var lighting = new SimLighting();
        Vector3 Colour()
        {
            if (shifted)
            {
                // Strongly tinted light (green, cyan, pink) that training never shows.
                return Hsv(0.3f + 0.6f * (float)random.NextDouble(), 0.35f + 0.2f * (float)random.NextDouble(), 1f);
            }

            // Warm to cool white.
            var t = (float)random.NextDouble();
            return Vector3.Lerp(new Vector3(1f, 0.82f, 0.62f), new Vector3(0.85f, 0.92f, 1f), t);
        }

        var ambient = 0.15f + 0.35f * (float)random.NextDouble();
        lighting.Ambient = Colour() * ambient;
        var count = 1 + random.Next(2);
        for (var i = 0; i < count; i++)
        {
            var azimuth = (float)(random.NextDouble() * Math.PI * 2);
            var elevation = (float)(0.3 + random.NextDouble() * 1.2);
            var dir = new Vector3(MathF.Cos(azimuth) * MathF.Cos(elevation), -MathF.Sin(elevation), MathF.Sin(azimuth) * MathF.Cos(elevation));
            lighting.Lights.Add(new SimLight(dir, Colour(), 0.3f + 0.7f * (float)random.NextDouble()));
        }

        return lighting;
    }

    /// <summary>A factor drawn evenly from 1 - amplitude to 1 + amplitude.</summary>
    private static float Spread(Random random, float amplitude) => 1f + amplitude * (2f * (float)random.NextDouble() - 1f);

    private static Vector3 Hsv(float h, float s, float v)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        var i = (int)h;
        var f = h - i;
        var p = v * (1 - s);
        var q = v * (1 - s * f);
        var t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new(v, t, p),
            1 => new(q, v, p),
            2 => new(p, v, t),
            3 => new(p, q, v),
            4 => new(t, p, v),
            _ => new(v, p, q),
        };
    }
}
