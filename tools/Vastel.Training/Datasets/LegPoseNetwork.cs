using System.Numerics;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using Vastel.Vision;

namespace Vastel.Training.Datasets;

/// <summary>
/// Leg pose: try-on frames of 9:16 (360 x 640, so the network's centre window is the whole frame) scaled to
/// 192 x 320 B-G-R; labels are 20 maps of 96 x 160, for each of the five parts a mask and its length, width and
/// height coordinates (0.5 - z / L, 0.5 + x / W, y / H in the part's own space), sampled where the leg decoding
/// maps each cell. The network puts them in its layers 20 to 39.
/// </summary>
public sealed class LegPoseNetwork : NetworkSpec
{
    public const int FrameWidth = 360;
    public const int FrameHeight = 640;
    public const int OutW = 96;
    public const int OutH = 160;

    public override string Name => "legpose";

    public override int InputWidth => 192;

    public override int InputHeight => 320;

    public override int[] LabelShape => [20, OutH, OutW];

    public override string InputFormat => "BGR 0..255";

    public override IReadOnlyList<Sample> Generate(Random random, DomainSet set)
    {
        ArgumentNullException.ThrowIfNull(random);
        var look = AppearanceSampler.Sample(random, set);
        var (scene, camera) = Shots.TryOn(random, look, FrameWidth, FrameHeight, random.NextDouble() > 0.05, random.NextDouble() < 0.2, (500f, 1300f));
        var target = new RenderTarget(FrameWidth, FrameHeight);
        scene.RenderInto(camera, target);
        FrameEffects.Apply(target, look, random);
        return [Cut(target, camera, scene)];
    }

    /// <summary>The input and the label maps of a rendered frame.</summary>
    public static Sample Cut(RenderTarget target, SimCamera camera, SimScene scene)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(scene);
        var input = new byte[192 * 320 * 3];
        TextureScale.ScaleRect(target.Color, target.Width, target.Height, input, null, 192, 320, 0, 0, target.Width - 1, target.Height - 1);
        var label = new float[20 * OutW * OutH];
        if (scene.Feet.Count < 2)
        {
            return new Sample(input, label);
        }

        var parts = LegParts.Of(scene, camera.ToCamera);
        var f = camera.FocalLength;
        const int plane = OutW * OutH;
        for (var r = 0; r < OutH; r++)
        {
            for (var c = 0; c < OutW; c++)
            {
                // Where the leg decoding puts cell (c, r) in the frame.
                var px = Math.Clamp((int)Math.Round((double)c * target.Width / OutW), 0, target.Width - 1);
                var py = Math.Clamp((int)Math.Round((double)(OutH - r - 1) * target.Height / OutH), 0, target.Height - 1);
                var i = py * target.Width + px;
                var m = target.Mask[i];
                if (m != MaskIds.Legs && m != MaskIds.LeftFoot && m != MaskIds.RightFoot)
                {
                    continue;
                }

                var z = target.Depth[i];
                var p = new Vector3((float)((px - target.Width * 0.5) * z / f), (float)((py - target.Height * 0.5) * z / f), z);
                var cell = r * OutW + c;
                Write(label, 0, cell, parts.Frames[0].Local(p), LegParts.Sizes[0]);
                if (m == MaskIds.Legs)
                {
                    var part = parts.NearestLimb(p);
                    Write(label, part, cell, parts.Frames[part].Local(p), LegParts.Sizes[part]);
                }
            }
        }

        return new Sample(input, label);

        static void Write(float[] label, int part, int cell, Vector3 local, Vector3 size)
        {
            label[(4 * part) * plane + cell] = 1f;
            label[(4 * part + 1) * plane + cell] = 0.5f - local.Z / size.X;
            label[(4 * part + 2) * plane + cell] = 0.5f + local.X / size.Y;
            label[(4 * part + 3) * plane + cell] = local.Y / size.Z;
        }
    }
}
