using Vastel.SimWorld.Rendering;
using Vastel.Vision;

namespace Vastel.Training.Datasets;

/// <summary>
/// Corner refinement: 96 x 96 B-G-R windows of full-resolution 1080 x 1920 frames, placed as the refinement
/// places them (centred on a rough corner estimate, pushed inside the frame); the label is the corner's cell
/// in the window as the refiner reads it back with whether it is seen, hidden or absent.
/// </summary>
public sealed class CornerNetwork : NetworkSpec
{
    public const int FrameWidth = 1080;
    public const int FrameHeight = 1920;
    public const int Size = 96;

    /// <summary>
    /// How far the rough corner may be from the true one, in frame pixels: the keypoint network's misses reach two to
    /// three of its heat-map cells (13.5 pixels each), and the window's half width leaves room for that.
    /// </summary>
    public const float RoughError = 36f;

    public override string Name => "corner";

    public override int InputWidth => Size;

    public override int InputHeight => Size;

    public override int[] LabelShape => [3];

    public override string InputFormat => "BGR 0..255";

    public override IReadOnlyList<Sample> Generate(Random random, DomainSet set)
    {
        ArgumentNullException.ThrowIfNull(random);
        var look = AppearanceSampler.Sample(random, set);
        var (scene, camera) = Shots.Measurement(random, look, FrameWidth, FrameHeight, true, random.NextDouble() < 0.15);
        var target = new RenderTarget(FrameWidth, FrameHeight);
        var truth = scene.RenderInto(camera, target);
        FrameEffects.Apply(target, look, random);
        var samples = new List<Sample>();
        for (var i = 0; i < 4; i++)
        {
            if (truth.SheetPoints?[i] is not { } p || p.x < 0 || p.y < 0 || p.x > FrameWidth - 1 || p.y > FrameHeight - 1)
            {
                continue;
            }

            var rx = p.x + RoughError * (2 * random.NextDouble() - 1);
            var ry = p.y + RoughError * (2 * random.NextDouble() - 1);
            samples.Add(Cut(target.Color, rx, ry, p.x, p.y, truth.SheetPointVisible?[i] ?? true));
        }

        // A window away from every corner teaches the refiner to stay quiet.
        var ex = random.Next(FrameWidth);
        var ey = random.Next(FrameHeight);
        var window = Window(ex, ey, FrameWidth, FrameHeight);
        var far = truth.SheetPoints == null || truth.SheetPoints.Take(4).All(q => q is not { } c || c.x < window.xMin - 4 || c.x > window.xMax + 4 || c.y < window.yMin - 4 || c.y > window.yMax + 4);
        if (far)
        {
            samples.Add(Cut(target.Color, ex, ey, double.NaN, double.NaN, false));
        }

        return samples;
    }

    /// <summary>The refinement window around a rough corner, as the measurement places it.</summary>
    public static RectIntOwn Window(double x, double y, int width, int height)
    {
        var x0 = Math.Max(0, (int)Math.Round(x - 48));
        var y0 = Math.Max(0, (int)Math.Round(y - 48));
        if (x0 + Size - 1 > width - 1)
        {
            x0 = width - Size;
        }

        if (y0 + Size - 1 > height - 1)
        {
            y0 = height - Size;
        }

        return new RectIntOwn(x0, x0 + Size - 1, y0, y0 + Size - 1);
    }

    /// <summary>One window; its label is the corner's cell with a flag of 1 when seen, 0.5 when under the foot or leg, 0 when none.</summary>
    private static Sample Cut(byte[] frame, double roughX, double roughY, double trueX, double trueY, bool seen)
    {
        var w = Window(roughX, roughY, FrameWidth, FrameHeight);
        var input = new byte[Size * Size * 3];
        TextureScale.ScaleRect(frame, FrameWidth, FrameHeight, input, null, Size, Size, w.xMin, w.yMin, w.xMax, w.yMax);
        var present = !double.IsNaN(trueX);
        // The refiner reads cell (c, r) back as x = c + xMin, y = 96 - r + yMin.
        var label = present ? new[] { (float)(trueX - w.xMin), (float)(Size - (trueY - w.yMin)), seen ? 1f : 0.5f } : new[] { 0f, 0f, 0f };
        return new Sample(input, label);
    }
}
