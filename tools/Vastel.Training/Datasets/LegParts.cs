using System.Numerics;
using Vastel.SimWorld.Scene;

namespace Vastel.Training.Datasets;

/// <summary>
/// The five leg parts of a try-on scene in camera space: the common part (the whole pair of legs, origin on the
/// floor between the feet) and each leg's upper and lower part (origin at the knee or the ankle, height along
/// the limb). The joints follow the world's own leg layout: ankle above the foot, hip 880 mm up and 95 mm
/// aside, knee halfway and 45 mm forward.
/// </summary>
public sealed class LegParts
{
    /// <summary>Length, width and height of each part in millimetres, in part order (the model's part sizes x 10).</summary>
    public static readonly Vector3[] Sizes =
    [
        new(421.506f, 421.506f, 927.3132f), new(377.883f, 335.896f, 503.844f), new(377.883f, 335.896f, 503.844f), new(262f, 262f, 393f), new(262f, 262f, 393f),
    ];

    private LegParts(Frame[] frames, (Vector3 a, Vector3 b, float r)[] limbs)
    {
        Frames = frames;
        Limbs = limbs;
    }

    /// <summary>Origin and axes (x, y up the part, z forward) of each part in camera space.</summary>
    public Frame[] Frames { get; }

    /// <summary>The four limb segments (bottom, top, radius) in part order 1..4, camera space.</summary>
    public (Vector3 a, Vector3 b, float r)[] Limbs { get; }

    /// <summary>The parts of a scene with two feet (left first) seen from a camera at <paramref name="toCamera"/>.</summary>
    public static LegParts Of(SimScene scene, Func<Vector3, Vector3> toCamera)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(toCamera);
        var centre = scene.Feet.Aggregate(Vector3.Zero, (s, f) => s + f.Pose.Position) / scene.Feet.Count;
        var ankles = new Vector3[2];
        var knees = new Vector3[2];
        var hips = new Vector3[2];
        var radii = new float[2];
        var forwardSum = Vector3.Zero;
        for (var k = 0; k < 2; k++)
        {
            var foot = scene.Feet[k];
            var length = foot.Shape.Length;
            ankles[k] = foot.Pose.Apply(new Vector3(0f, 0.16f * length, 0.2f * length));
            radii[k] = 0.14f * length * 0.5f + foot.Shape.Width * 0.1f;
            var forward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, foot.Pose.Rotation) with { Y = 0f });
            forwardSum += forward;
            var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
            var side = foot.Shape.IsLeft ? -1f : 1f;
            hips[k] = new Vector3(centre.X, 880f, centre.Z + length * 0.2f) + across * side * 95f;
            knees[k] = Vector3.Lerp(ankles[k], hips[k], 0.5f) + forward * 45f;
        }

        var common = Frame.Make(toCamera(centre with { Y = 0f }), toCamera(centre + Vector3.UnitY) - toCamera(centre), toCamera(centre + forwardSum) - toCamera(centre));
        Frame Limb(Vector3 bottom, Vector3 top, Vector3 forward) =>
            Frame.Make(toCamera(bottom), toCamera(top) - toCamera(bottom), toCamera(bottom + forward) - toCamera(bottom));
        var fwd = Vector3.Normalize(forwardSum);
        var frames = new[]
        {
            common,
            Limb(knees[0], hips[0], fwd), Limb(knees[1], hips[1], fwd),
            Limb(ankles[0], knees[0], fwd), Limb(ankles[1], knees[1], fwd),
        };
        var limbs = new[]
        {
            (toCamera(knees[0]), toCamera(hips[0]), radii[0] * 2.2f), (toCamera(knees[1]), toCamera(hips[1]), radii[1] * 2.2f),
            (toCamera(ankles[0]), toCamera(knees[0]), radii[0] * 1.6f), (toCamera(ankles[1]), toCamera(knees[1]), radii[1] * 1.6f),
        };
        return new LegParts(frames, limbs);
    }

    /// <summary>Which of parts 1..4 a leg surface point belongs to: the limb whose axis is nearest.</summary>
    public int NearestLimb(Vector3 p)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < 4; i++)
        {
            var (a, b, _) = Limbs[i];
            var ab = b - a;
            var t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            var d = Vector3.Distance(p, a + ab * t);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best + 1;
    }

    /// <summary>A part's origin and orthonormal axes.</summary>
    public readonly record struct Frame(Vector3 Origin, Vector3 X, Vector3 Y, Vector3 Z)
    {
        public static Frame Make(Vector3 origin, Vector3 up, Vector3 forward)
        {
            var y = Vector3.Normalize(up);
            var z = Vector3.Normalize(forward - Vector3.Dot(forward, y) * y);
            return new Frame(origin, Vector3.Cross(y, z), y, z);
        }

        /// <summary>A camera-space point in the part's own space.</summary>
        public Vector3 Local(Vector3 p)
        {
            var d = p - Origin;
            return new Vector3(Vector3.Dot(d, X), Vector3.Dot(d, Y), Vector3.Dot(d, Z));
        }
    }
}
