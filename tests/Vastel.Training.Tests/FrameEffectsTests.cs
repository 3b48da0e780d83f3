using System.Numerics;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using Vastel.SimWorld.Textures;
using Vastel.Training.Datasets;

namespace Vastel.Training.Tests;

/// <summary>
/// The camera effects laid over a render: each one must change the pixels it claims to change, by the amount it
/// claims, and leave the rest alone. Frames here are flat grey so a factor reads straight off a pixel.
/// </summary>
public class FrameEffectsTests
{
    private const int Size = 64;

    private static readonly Appearance Neutral = new()
    {
        Floor = FloorKind.Tiles,
        TextureSeed = 1,
        Lighting = new SimLighting(),
        Foot = AppearanceSampler.FootPool(DomainSet.Train, 1)[0],
        TrouserColour = Vector3.One,
        PaperShade = Vector3.One,
        Gain = 1f,
        NoiseSigma = 0f,
        BlurRadius = 0,
    };

    /// <summary>A grey frame whose left half is paper.</summary>
    private static RenderTarget Grey(byte level = 100)
    {
        var target = new RenderTarget(Size, Size);
        target.Clear(level, level, level);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size / 2; x++)
            {
                target.Mask[y * Size + x] = MaskIds.Sheet;
            }
        }

        return target;
    }

    private static (byte r, byte g, byte b) Pixel(RenderTarget t, int x, int y)
    {
        var p = 4 * (y * t.Width + x);
        return (t.Color[p], t.Color[p + 1], t.Color[p + 2]);
    }

    public static TheoryData<string, int, int, byte, byte, byte> CastAndCreaseCases => new()
    {
        // Paper below the fold (row 32, across the frame): lit 10 % brighter, and the cast on top.
        { "paper past the fold", 10, 50, 121, 110, 99 },
        // Paper before the fold: the cast only.
        { "paper before the fold", 10, 10, 110, 100, 90 },
        // On the fold line: 10 % darker.
        { "paper on the fold", 10, 32, 99, 90, 81 },
        // The floor beyond the paper never folds.
        { "floor past the fold", 50, 50, 110, 100, 90 },
    };

    [Theory]
    [MemberData(nameof(CastAndCreaseCases))]
    public void White_balance_applies_everywhere_and_a_crease_only_on_paper(string where, int x, int y, byte r, byte g, byte b)
    {
        var target = Grey();
        var look = Neutral with { ColourCast = new Vector3(1.1f, 1f, 0.9f), Crease = new PaperCrease(0.5f, 0.5f, MathF.PI / 2, 0.1f) };
        FrameEffects.Apply(target, look, new Random(1));
        Assert.True(Pixel(target, x, y) == (r, g, b), $"{where}: {Pixel(target, x, y)}");
    }

    [Fact]
    public void A_shadow_darkens_its_centre_by_its_strength_and_fades_out_at_its_edge()
    {
        var target = Grey(200);
        var look = Neutral with { Shadow = new ShadowBlob(0.5f, 0.5f, 0.25f, 0.25f, 0.4f) };
        FrameEffects.Apply(target, look, new Random(1));
        Assert.Equal((byte)120, Pixel(target, 32, 32).r);
        // Column 45 lies 0.8125 of the radius out, 5/8 of the way from full strength to none: 200 x (1 - 0.4 x 0.625).
        Assert.InRange(Pixel(target, 45, 32).r, 149, 151);
        Assert.Equal((byte)200, Pixel(target, 2, 2).r);
    }

    [Fact]
    public void Jpeg_keeps_the_channel_order_and_really_compresses()
    {
        var target = new RenderTarget(Size, Size);
        target.Clear(200, 40, 20);
        FrameEffects.Jpeg(target.Color, Size, Size, 50);
        var (r, g, b) = Pixel(target, 20, 20);
        Assert.InRange(r, 190, 210);
        Assert.InRange(g, 30, 50);
        Assert.InRange(b, 10, 30);

        // Pixel noise does not survive a strong compression.
        var noisy = new RenderTarget(Size, Size);
        var random = new Random(3);
        random.NextBytes(noisy.Color);
        var before = (byte[])noisy.Color.Clone();
        FrameEffects.Jpeg(noisy.Color, Size, Size, 20);
        var error = Enumerable.Range(0, Size * Size).Average(i => Math.Abs(noisy.Color[4 * i] - before[4 * i]));
        Assert.True(error > 20, $"mean change {error}");
    }
}
