using System.Numerics;

namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>
/// A pair of legs from the waist to the toes, skinned to pelvis, thighs, calves and feet, for the leg try-on.
/// The model is built z-up with the toes towards -y and the wearer's left at -x (the try-on turns it upright),
/// and in the units of the leg network's part sizes: the thigh bone is 50.3844 long and the calf 39.3, so that a
/// solved leg pose needs no scaling.
/// </summary>
internal static class LegsMeshGenerator
{
    public const float ThighLength = 50.3844f;
    public const float CalfLength = 39.3f;
    public const float AnkleHeight = 7.5f;
    public const float HipHalfWidth = 9.5f;
    public static readonly float HipHeight = AnkleHeight + CalfLength + ThighLength;

    private const int Around = 28;

    /// <summary>Texture layout: left leg in the left half, right leg in the right; waist on top, feet at the bottom.</summary>
    public const float FeetTop = 0.25f;
    public const float LegsTop = 0.88f;

    public static SkinnedMesh Build()
    {
        var bones = new[]
        {
            new Bone("pelvis", new Vector3(0, 0, HipHeight + 2), Vector3.Zero, Vector3.One, -1),
            new Bone("thigh_l", new Vector3(-HipHalfWidth, 0, -2), Vector3.Zero, Vector3.One, 0),
            new Bone("calf_l", new Vector3(0, 0, -ThighLength), Vector3.Zero, Vector3.One, 1),
            new Bone("foot_l", new Vector3(0, 0, -CalfLength), Vector3.Zero, Vector3.One, 2),
            new Bone("thigh_r", new Vector3(HipHalfWidth, 0, -2), Vector3.Zero, Vector3.One, 0),
            new Bone("calf_r", new Vector3(0, 0, -ThighLength), Vector3.Zero, Vector3.One, 4),
            new Bone("foot_r", new Vector3(0, 0, -CalfLength), Vector3.Zero, Vector3.One, 5),
        };
        var mesh = new MeshBuilder();
        var weights = new List<BoneWeight>();
        Pelvis(mesh, weights);
        Leg(mesh, weights, -HipHalfWidth, 1, 0f);
        Leg(mesh, weights, HipHalfWidth, 4, 0.5f);
        var skinned = new SkinnedMesh(mesh.ToMesh(), [.. weights], bones, []);
        var rest = skinned.RestPositions();
        return skinned with { BindPoses = [.. rest.Select(SkinnedMesh.InverseTranslation)] };
    }

    private static void Pelvis(MeshBuilder mesh, List<BoneWeight> weights)
    {
        float bottom = HipHeight - 12, top = HipHeight + 15;
        const int rows = 6;
        var ids = new int[Around + 1, rows + 1];
        for (int k = 0; k <= Around; k++)
        {
            float a = 2 * MathF.PI * k / Around;
            for (int r = 0; r <= rows; r++)
            {
                float f = r / (float)rows;
                // The hem rises between the legs at front and back, so trousers read as trousers, not a skirt.
                float crotch = 9f * MathF.Pow(1 - MathF.Abs(MathF.Sin(a)), 2) * (1 - f);
                float z = bottom + (top - bottom) * f + crotch;
                // From the thighs' width at the crotch to a narrower, deeper waist.
                float rx = 19.4f - 3f * f * f, ry = 9.6f + 2.4f * MathF.Sqrt(f);
                var p = new Vector3(rx * MathF.Sin(a), ry * MathF.Cos(a), z);
                ids[k, r] = Add(mesh, weights, p, new Vector2(k / (float)Around, LegsTop + (1 - LegsTop) * f), BoneWeight.One(0));
            }
        }

        TubeBuilder.AddOriented(mesh, ids, c => c with { Z = 0 });
        Cap(mesh, weights, ids, rows, top, up: true);
        Cap(mesh, weights, ids, 0, bottom + 6, up: false);
    }

    private static void Leg(MeshBuilder mesh, List<BoneWeight> weights, float x, int thigh, float u0)
    {
        int calf = thigh + 1, foot = thigh + 2;
        float hip = HipHeight, knee = hip - ThighLength, ankle = knee - CalfLength;
        float top = hip - 1; // inside the pelvis, which covers the join
        var heights = new Profile([ankle - 1, ankle + 4, knee - 28, knee - 12, knee, knee + 10, hip - 10, top],
                                  [3.7f, 3.9f, 4.6f, 6.2f, 5.3f, 5.9f, 8.2f, 8.5f]);
        const int rows = 48;
        var ids = new int[Around + 1, rows + 1];
        for (int k = 0; k <= Around; k++)
        {
            float a = 2 * MathF.PI * k / Around;
            for (int r = 0; r <= rows; r++)
            {
                float z = ankle - 1 + (top - ankle + 1) * r / rows;
                float radius = heights[z];
                float calfBulge = MathF.Max(0, 1 - MathF.Abs(z - (knee - 12)) / 14) * 0.9f;
                float inward = x < 0 ? 1 : -1; // thighs lean in towards the knees
                float cx = x + inward * 1.2f * ShoeShape.SmoothStep(hip, knee, z);
                var p = new Vector3(cx + radius * MathF.Sin(a), (radius * 0.92f) * MathF.Cos(a) + calfBulge * MathF.Max(0, MathF.Cos(a)), z);
                var w = z > hip - 4
                    ? BoneWeight.Blend(thigh, 0, (z - (hip - 4)) / 8)
                    : z > knee - 4 ? BoneWeight.Blend(calf, thigh, (z - (knee - 4)) / 8)
                    : BoneWeight.Blend(foot, calf, (z - (ankle - 1)) / 5);
                float v = FeetTop + (LegsTop - FeetTop) * (z - ankle + 1) / (top - ankle + 1);
                ids[k, r] = Add(mesh, weights, p, new Vector2(u0 + 0.5f * k / Around, v), w);
            }
        }

        TubeBuilder.AddOriented(mesh, ids, c => new Vector3(c.X - x, c.Y, 0));
        Foot(mesh, weights, x, foot, u0);
    }

    private static void Foot(MeshBuilder mesh, List<BoneWeight> weights, float x, int bone, float u0)
    {
        // Stations from the heel (+y) to the toes (-y): width and instep height.
        float[] ys = [6f, 4f, 0f, -6f, -12f, -16f, -19.5f, -21f];
        float[] halfWidths = [0.5f, 3.2f, 3.6f, 3.9f, 4.8f, 4.6f, 3.2f, 0.5f];
        float[] tops = [6f, 8.5f, 9.5f, 7.5f, 4.6f, 3.6f, 2.8f, 1.5f];
        float side = x < 0 ? 1 : -1; // the big toe is on the inner side
        var ids = new int[ys.Length, Around / 2 + 1];
        for (int i = 0; i < ys.Length; i++)
        {
            float inner = 0.6f * side * MathF.Max(0, -ys[i] - 8) / 13;
            for (int j = 0; j <= Around / 2; j++)
            {
                float a = MathF.PI * j / (Around / 2);
                float across = -MathF.Cos(a), up = MathF.Sin(a);
                var p = new Vector3(x + inner + across * halfWidths[i], ys[i], up * tops[i]);
                float along = i / (ys.Length - 1f);
                ids[i, j] = Add(mesh, weights, p, new Vector2(u0 + 0.5f * j / (Around / 2), FeetTop * (1 - along)), BoneWeight.One(bone));
            }
        }

        TubeBuilder.AddOriented(mesh, ids, c => new Vector3(c.X - x, 0, c.Z));
        var sole = new int[ys.Length, 2];
        for (int i = 0; i < ys.Length; i++)
        {
            sole[i, 0] = Add(mesh, weights, mesh.Positions[ids[i, 0]], mesh.Uvs[ids[i, 0]], BoneWeight.One(bone));
            sole[i, 1] = Add(mesh, weights, mesh.Positions[ids[i, Around / 2]], mesh.Uvs[ids[i, Around / 2]], BoneWeight.One(bone));
        }

        TubeBuilder.AddOriented(mesh, sole, -Vector3.UnitZ);
    }

    private static void Cap(MeshBuilder mesh, List<BoneWeight> weights, int[,] ring, int row, float z, bool up)
    {
        int centre = Add(mesh, weights, new Vector3(0, 0, z), new Vector2(0.5f, up ? 0.99f : LegsTop), BoneWeight.One(0));
        int n = ring.GetLength(0) - 1;
        for (int k = 0; k < n; k++)
        {
            int a = ring[k, row], b = ring[k + 1, row];
            var normal = Vector3.Cross(mesh.Positions[a] - mesh.Positions[centre], mesh.Positions[b] - mesh.Positions[centre]);
            if (normal.Z > 0 == up)
                mesh.Triangle(centre, a, b);
            else
                mesh.Triangle(centre, b, a);
        }
    }

    private static int Add(MeshBuilder mesh, List<BoneWeight> weights, Vector3 p, Vector2 uv, BoneWeight w)
    {
        weights.Add(w);
        return mesh.Add(p, uv);
    }
}
