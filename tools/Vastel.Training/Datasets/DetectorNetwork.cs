using Vastel.SimWorld.Rendering;
using Vastel.Vision;

namespace Vastel.Training.Datasets;

/// <summary>
/// Foot detector: whole try-on frames (384 x 640) scaled to 192 x 320 R-G-B as the app scales them; labels are
/// up to two boxes (top, left, bottom, right fractions from the input's top-left, class 0 left / 1 right, valid).
/// </summary>
public sealed class DetectorNetwork : NetworkSpec
{
    public const int FrameWidth = 384;
    public const int FrameHeight = 640;

    public override string Name => "detector";

    public override int InputWidth => 192;

    public override int InputHeight => 320;

    public override int[] LabelShape => [2, 6];

    public override string InputFormat => "RGB 0..255 (the network maps it to -1..1)";

    public override IReadOnlyList<Sample> Generate(Random random, DomainSet set)
    {
        ArgumentNullException.ThrowIfNull(random);
        var look = AppearanceSampler.Sample(random, set);
        var (scene, camera) = Shots.TryOn(random, look, FrameWidth, FrameHeight, random.NextDouble() > 0.08, random.NextDouble() < 0.25);
        var target = new RenderTarget(FrameWidth, FrameHeight);
        scene.RenderInto(camera, target);
        FrameEffects.Apply(target, look, random);
        var input = new byte[InputWidth * InputHeight * 3];
        TextureScale.Scale(target.Color, FrameWidth, FrameHeight, input, null, InputWidth, InputHeight);
        return [new Sample(input, Label(target, scene.Feet.Select(FootTruth.IdOf).ToArray()))];
    }

    /// <summary>Label rows for the feet with the given mask ids (left first).</summary>
    public static float[] Label(RenderTarget target, byte[] ids)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(ids);
        var label = new float[12];
        for (var k = 0; k < ids.Length && k < 2; k++)
        {
            if (FootTruth.Box(target, ids[k]) is not { } box)
            {
                continue;
            }

            label[6 * k] = 1f - (float)(box.yMax + 1) / target.Height;
            label[6 * k + 1] = (float)box.xMin / target.Width;
            label[6 * k + 2] = 1f - (float)box.yMin / target.Height;
            label[6 * k + 3] = (float)(box.xMax + 1) / target.Width;
            label[6 * k + 4] = ids[k] == SimWorld.Scene.MaskIds.LeftFoot ? 0f : 1f;
            label[6 * k + 5] = 1f;
        }

        return label;
    }
}
