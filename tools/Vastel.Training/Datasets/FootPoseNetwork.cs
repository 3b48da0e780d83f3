using System.Numerics;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using Vastel.Training.Evaluation;
using Vastel.Vision;

namespace Vastel.Training.Datasets;

/// <summary>
/// Foot pose: 96 x 96 B-G-R crops of each visible foot (the right foot mirrored), cut from the detector box
/// grown as the try-on grows it; labels are six 48 x 48 maps sampled where the pose decoding maps each cell:
/// segmentation, the length, width and height coordinates on the 270 x 120 x 150 mm standard foot (the real
/// foot scaled uniformly to 270 mm), the leg region that may hide a shoe, and the leg's height in 250 mm units.
/// </summary>
public sealed class FootPoseNetwork : NetworkSpec
{
    public const int FrameWidth = 540;
    public const int FrameHeight = 960;
    public const int Out = 48;

    /// <summary>Crops cut from each visible foot of a rendered frame.</summary>
    public const int CropsPerFoot = 3;

    public override string Name => "footpose";

    public override int InputWidth => 96;

    public override int InputHeight => 96;

    public override int[] LabelShape => [6, Out, Out];

    public override string InputFormat => "BGR 0..255, right feet mirrored";

    public override IReadOnlyList<Sample> Generate(Random random, DomainSet set)
    {
        ArgumentNullException.ThrowIfNull(random);
        var look = AppearanceSampler.Sample(random, set);
        var (scene, camera) = Shots.TryOn(random, look, FrameWidth, FrameHeight, true, random.NextDouble() < 0.15, (300f, 1000f));
        var target = new RenderTarget(FrameWidth, FrameHeight, withSurfaceCoords: true);
        var truth = scene.RenderInto(camera, target);
        FrameEffects.Apply(target, look, random);
        var samples = new List<Sample>();
        for (var k = 0; k < scene.Feet.Count; k++)
        {
            var foot = scene.Feet[k];
            if (FootTruth.Box(target, FootTruth.IdOf(foot)) is not { } box)
            {
                continue;
            }

            // Rendering costs far more than cutting, so each foot gives several crops, each from its own jittered box.
            for (var j = 0; j < CropsPerFoot; j++)
            {
                if (JitteredCrop(random, box) is { } rect)
                {
                    samples.Add(Cut(target, camera, truth.FeetInCamera[k], foot, rect));
                }
            }
        }

        return samples;
    }

    /// <summary>
    /// The crop the try-on would cut around a detector box for the foot whose true pixel box is <paramref name="box"/>:
    /// the detector's box is never exact, so it is shifted by up to 8 % and scaled by up to 10 % first; null when
    /// the grown crop leaves the frame's bottom or left edge or is too small to read.
    /// </summary>
    public static RectIntOwn? JitteredCrop(Random random, RectIntOwn box)
    {
        ArgumentNullException.ThrowIfNull(random);
        var jx = (int)(box.width * 0.08 * (2 * random.NextDouble() - 1));
        var jy = (int)(box.height * 0.08 * (2 * random.NextDouble() - 1));
        var grow = 1 + 0.1 * (2 * random.NextDouble() - 1);
        var cx = (box.xMin + box.xMax) / 2 + jx;
        var cy = (box.yMin + box.yMax) / 2 + jy;
        var hw = (int)(box.width * grow / 2);
        var hh = (int)(box.height * grow / 2);
        var jittered = new RectIntOwn(Math.Clamp(cx - hw, 0, FrameWidth - 1), Math.Clamp(cx + hw, 0, FrameWidth - 1), Math.Clamp(cy - hh, 0, FrameHeight - 1), Math.Clamp(cy + hh, 0, FrameHeight - 1));
        var rect = Detections.NewAdaptedRect(FrameWidth, FrameHeight, jittered, 1.25f);
        return LeavesFrame(rect) || rect.width < 8 ? null : rect;
    }

    /// <summary>
    /// Whether a crop starts below or left of the frame, which the grown crop of a foot close to the camera can: its
    /// picture would be read from outside the frame.
    /// </summary>
    public static bool LeavesFrame(RectIntOwn rect) => rect.yMin < 0 || rect.xMin < 0;

    /// <summary>The crop and its six label maps for one foot.</summary>
    public static Sample Cut(RenderTarget target, SimCamera camera, Pose footInCamera, FootPlacement foot, RectIntOwn rect)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(foot);
        var isLeft = foot.Shape.IsLeft;
        var input = new byte[96 * 96 * 3];
        if (isLeft)
        {
            TextureScale.ScaleRect(target.Color, target.Width, target.Height, input, null, 96, 96, rect.xMin, rect.yMin, rect.xMax, rect.yMax);
        }
        else
        {
            TextureScale.ScaleRectHFlip(target.Color, target.Width, target.Height, input, null, 96, 96, rect.xMin, rect.yMin, rect.xMax, rect.yMax);
        }

        var id = FootTruth.IdOf(foot);
        var s = 270f / foot.Shape.Length;
        var inverse = Quaternion.Inverse(footInCamera.Rotation);
        var f = camera.FocalLength;
        var label = new float[6 * Out * Out];
        const int plane = Out * Out;
        for (var r = 0; r < Out; r++)
        {
            for (var c = 0; c < Out; c++)
            {
                // The cell's frame pixel, exactly as the pose decoding maps a grid point back into the frame.
                var gx = isLeft ? c : Out - c - 1;
                var gy = Out - r - 1;
                var px = (int)Math.Round((double)gx * rect.width / Out + rect.xMin);
                var py = (int)Math.Round((double)gy * rect.height / Out + rect.yMin);
                px = Math.Clamp(px, 0, target.Width - 1);
                py = Math.Clamp(py, 0, target.Height - 1);
                var i = py * target.Width + px;
                var cell = r * Out + c;
                var m = target.Mask[i];
                if (m == id && target.SurfaceCoords is { } sc && !float.IsNaN(sc[3 * i]))
                {
                    var x = sc[3 * i] * (isLeft ? 1f : -1f);
                    label[cell] = 1f;
                    label[plane + cell] = sc[3 * i + 2] / foot.Shape.Length;
                    label[2 * plane + cell] = 0.5f - s * x / 120f;
                    label[3 * plane + cell] = 1f - s * sc[3 * i + 1] / 150f;
                }
                else if (m == MaskIds.Legs && float.IsFinite(target.Depth[i]))
                {
                    // A leg pixel: is it this foot's leg, and how high above the sole does it rise?
                    var z = target.Depth[i];
                    var p = new Vector3((float)((px - target.Width * 0.5) * z / f), (float)((py - target.Height * 0.5) * z / f), z);
                    var local = Vector3.Transform(p - footInCamera.Position, inverse);
                    if (MathF.Abs(local.X) < 90f && local.Z > -60f && local.Z < 0.55f * foot.Shape.Length && local.Y > 0f)
                    {
                        label[4 * plane + cell] = 1f;
                        label[5 * plane + cell] = s * local.Y / 250f;
                    }
                }
            }
        }

        return new Sample(input, label);
    }
}
