using Vastel.SimWorld.Scene;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Textures;
using Vastel.Vision;

namespace Vastel.Training.Datasets;

/// <summary>
/// Sheet keypoints: the measurement preview scaled into 160 x 288 B-G-R; labels are the eight sheet points in
/// heat-map cells (80 x 144) with a flag: 1 for a point inside the map and seen, 0.5 inside the map but hidden
/// under the foot or leg, 0 outside the map or absent. Frames are rendered at 320 x 576 (the 16:9 centre is the
/// whole frame) and point-sampled as the app does.
/// </summary>
public sealed class SheetNetwork : NetworkSpec
{
    public const int FrameWidth = 320;
    public const int FrameHeight = 576;

    public override string Name => "sheet";

    public override int InputWidth => 160;

    public override int InputHeight => 288;

    public override int[] LabelShape => [8, 3];

    public override string InputFormat => "BGR 0..255";

    public override IReadOnlyList<Sample> Generate(Random random, DomainSet set)
    {
        ArgumentNullException.ThrowIfNull(random);
        var look = AppearanceSampler.Sample(random, set);
        // One frame in five is empty: a sheet reported on a bare floor breaks the measurement as surely as a missed one.
        var withSheet = random.NextDouble() > 0.2;
        if (!withSheet && random.NextDouble() < 0.5)
        {
            // Half the empty frames lie on tiles: a foot alone on pale tiles is what the network takes for a sheet.
            look = look with { Floor = FloorKind.Tiles };
        }

        var (scene, camera) = Shots.Measurement(random, look, FrameWidth, FrameHeight, withSheet, random.NextDouble() < 0.2);
        var target = new RenderTarget(FrameWidth, FrameHeight);
        var truth = scene.RenderInto(camera, target);
        FrameEffects.Apply(target, look, random);
        var rect = new RectIntOwn(0, FrameWidth - 1, 0, FrameHeight - 1);
        var input = new byte[InputWidth * InputHeight * 3];
        TextureScale.ScaleRect(target.Color, FrameWidth, FrameHeight, input, null, InputWidth, InputHeight, rect.xMin, rect.yMin, rect.xMax, rect.yMax);
        return [new Sample(input, Label(truth, rect, InputWidth / 2, InputHeight / 2))];
    }

    /// <summary>The eight points in heat-map cells of a <paramref name="w"/> x <paramref name="h"/> map, each with its flag (1 seen, 0.5 hidden, 0 off the map).</summary>
    public static float[] Label(SimTruth truth, RectIntOwn rect, int w, int h)
    {
        ArgumentNullException.ThrowIfNull(truth);
        var label = new float[24];
        if (truth.SheetPoints is not { } points)
        {
            return label;
        }

        for (var i = 0; i < 8; i++)
        {
            if (points[i] is not { } p)
            {
                continue;
            }

            var (x, y) = ToMap(p.x, p.y, rect, w, h);
            label[3 * i] = (float)x;
            label[3 * i + 1] = (float)y;
            // Hidden and seen points stay apart in the label so that training decides what a hidden point's map
            // should show; the refiner and the evaluation treat the two differently.
            var inMap = x >= 0 && y >= 0 && x <= w - 1 && y <= h - 1;
            label[3 * i + 2] = !inMap ? 0f : (truth.SheetPointVisible?[i] ?? true) ? 1f : 0.5f;
        }

        return label;
    }

    /// <summary>Frame pixel (y from the bottom) to heat-map cell (y from the top), the inverse of the peak mapping.</summary>
    public static (double x, double y) ToMap(double px, double py, RectIntOwn rect, int w, int h) =>
        ((px - rect.xMin) * w / rect.width, h - (py - rect.yMin) * h / rect.height);
}
