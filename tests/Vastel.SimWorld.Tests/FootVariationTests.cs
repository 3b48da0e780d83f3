using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;

namespace Vastel.SimWorld.Tests;

public sealed class FootVariationTests
{
    public static TheoryData<string, FootShape, string> PlainFeet => new()
    {
        // Digests of the meshes as they were built before feet could vary: training sets rendered from them stay valid.
        { "default", new FootShape(), "E76F276C0A1070E57035EA5A43B683CF5D5E872BC4EA973BF391121FCAF853DD" },
        { "short socked right", new FootShape { Length = 221f, Width = 84f, BallGirth = 212f, InstepGirth = 220f, IsLeft = false, Socked = true }, "55B52481AFD00E79E28468515C97735957636017746A07C31DE48CD287572A1B" },
        { "long wide left", new FootShape { Length = 298f, Width = 121f, BallGirth = 300f, InstepGirth = 305f }, "A4F37E2F904583E3B9FAAA83476192FAEE5B4D97C588D7EBB3DD639B0B2CFEB9" },
    };

    [Theory]
    [MemberData(nameof(PlainFeet))]
    public void A_foot_without_a_variation_is_built_exactly_as_before(string foot, FootShape shape, string digest)
    {
        Assert.True(digest == Digest(FootMeshBuilder.Build(shape)), $"{foot}: the plain mesh changed");
    }

    [Fact]
    public void The_true_measures_of_a_plain_foot_match_what_it_was_built_to()
    {
        var shape = new FootShape { Length = 255f, Width = 98f, BallGirth = 238f, InstepGirth = 246f };
        var mesh = FootMeshBuilder.Build(shape);

        var truth = FootMeshMeasures.Of(mesh);

        // The toes lean towards the big toe, so the footprint's axis turns a little off +z; the length barely changes.
        Assert.InRange(MathF.Abs(truth.AxisAngle), 0f, 3f);
        Assert.Equal(shape.Length, truth.Length, 0.5f);
        Assert.Equal(FootMeshBuilder.WidthOf(mesh), truth.Width, 1f);
        Assert.InRange(truth.BallStation, FootMeshMeasures.BallFrom, FootMeshMeasures.BallTo);
        Assert.Equal(FootMeshBuilder.GirthAt(shape, truth.BallStation), truth.BallGirth, 1.5f);
    }

    public static TheoryData<string, FootVariation, float, float, float, float> SingleChanges => new()
    {
        // What one change does to the true measures, which must come from the deformed mesh, not from the shape.
        // name, variation, length change (min, max), width change (min, max), millimetres.
        { "heel bulging 4 mm backwards", new FootVariation { HeelBulge = 4f, HeelBulgeHeight = 30f }, 3.5f, 4.1f, -0.3f, 0.3f },
        { "heel underside rounded by 6 mm", new FootVariation { HeelRounding = 6f }, -0.3f, 0.3f, -0.3f, 0.3f },
        { "second toe 7 mm longer", new FootVariation { SecondToe = 7f }, 2f, 7.1f, -0.3f, 0.3f },
        { "all toes 5 mm shorter", new FootVariation { BigToe = -5f, SecondToe = -5f, ThirdToe = -5f, FourthToe = -5f, LittleToe = -5f }, -5.1f, -4.5f, -0.3f, 0.3f },
        { "bunion of 4 mm", new FootVariation { Bunion = 4f }, -0.3f, 0.3f, 2.5f, 4.1f },
        { "heel 10 % narrower", new FootVariation { HeelWidth = 0.9f }, -0.3f, 0.3f, -0.3f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(SingleChanges))]
    public void One_change_moves_the_true_measures_by_what_it_does_to_the_mesh(string change, FootVariation variation, float lengthFrom, float lengthTo, float widthFrom, float widthTo)
    {
        var shape = new FootShape { Length = 260f, Width = 100f, BallGirth = 245f, InstepGirth = 250f };
        // The plain reference is built at the varied foot's finer tessellation, so only the change differs.
        var plain = FootMeshMeasures.Of(FootMeshBuilder.Build(shape with { Variation = new FootVariation() }));

        var varied = FootMeshMeasures.Of(FootMeshBuilder.Build(shape with { Variation = variation }));

        var dl = varied.Length - plain.Length;
        var dw = varied.Width - plain.Width;
        Assert.True(dl >= lengthFrom && dl <= lengthTo, $"{change}: length changed by {dl:F2} mm");
        Assert.True(dw >= widthFrom && dw <= widthTo, $"{change}: width changed by {dw:F2} mm");
    }

    [Fact]
    public void A_variation_that_changes_nothing_leaves_the_plain_shape_at_finer_detail()
    {
        var shape = new FootShape();
        var plain = FootMeshMeasures.Of(FootMeshBuilder.Build(shape));

        var identity = FootMeshMeasures.Of(FootMeshBuilder.Build(shape with { Variation = new FootVariation() }));

        Assert.Equal(plain.Length, identity.Length, 0.2f);
        Assert.Equal(plain.Width, identity.Width, 0.2f);
        Assert.Equal(plain.BallGirth, identity.BallGirth, 1f);
    }

    [Fact]
    public void Turning_a_foot_on_the_floor_does_not_change_its_true_measures()
    {
        var shape = new FootShape { Variation = FootVariation.Draw(new Random(5), socked: false) };
        var mesh = FootMeshBuilder.Build(shape);
        var turn = Matrix4x4.CreateRotationY(7f * MathF.PI / 180f);
        var turned = new SimMesh([.. mesh.Positions.Select(p => Vector3.Transform(p, turn))], mesh.Uvs, mesh.Indices);

        var a = FootMeshMeasures.Of(mesh);
        var b = FootMeshMeasures.Of(turned);

        Assert.Equal(a.Length, b.Length, 0.3f);
        Assert.Equal(a.Width, b.Width, 0.3f);
        Assert.Equal(a.BallGirth, b.BallGirth, 0.5f);
        Assert.Equal(a.AxisAngle + 7f, b.AxisAngle, 0.2f);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Random_variations_keep_the_foot_standing_closed_and_facing_outward(int seed, bool socked)
    {
        var variation = FootVariation.Draw(new Random(seed), socked);
        var left = FootMeshBuilder.Build(new FootShape { Socked = socked, Variation = variation });
        var right = FootMeshBuilder.Build(new FootShape { Socked = socked, IsLeft = false, Variation = variation });

        foreach (var mesh in new[] { left, right })
        {
            Assert.Equal(0f, mesh.Positions.Min(p => p.Y), 3);
            Assert.All(mesh.Positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));

            // A fold or a toe pushed through its neighbour would flip triangles and light the inside.
            var outward = mesh.Positions.Select((p, i) => (p, n: mesh.Normals[i]))
                .Where(v => v.p.Z is > 40f and < 220f)
                .Average(v => Vector3.Dot(v.n, Vector3.Normalize(v.p - new Vector3(0, 25f, v.p.Z))) > 0f ? 1f : 0f);
            Assert.True(outward > 0.95f, $"seed {seed}: {outward:P0} of normals point outward");
        }

        Assert.Equal(socked, variation.SockFolds > 0f && variation.SockFoldCount >= 3);
    }

    [Fact]
    public void The_same_seed_draws_and_builds_the_same_foot_and_another_seed_a_different_one()
    {
        var a = FootVariation.Draw(new Random(11), socked: true);
        var b = FootVariation.Draw(new Random(11), socked: true);
        var c = FootVariation.Draw(new Random(12), socked: true);

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        var shape = new FootShape { Socked = true };
        Assert.Equal(Digest(FootMeshBuilder.Build(shape with { Variation = a })), Digest(FootMeshBuilder.Build(shape with { Variation = b })));
        Assert.NotEqual(Digest(FootMeshBuilder.Build(shape with { Variation = a })), Digest(FootMeshBuilder.Build(shape with { Variation = c })));
    }

    [Fact]
    public void Sock_folds_ride_on_a_socked_foot_only()
    {
        var folds = new FootVariation { Seed = 3, SockFolds = 1.5f, SockFoldCount = 6 };
        var bare = FootMeshBuilder.Build(new FootShape { Variation = folds });
        var socked = FootMeshBuilder.Build(new FootShape { Socked = true, Variation = folds });
        var none = FootMeshBuilder.Build(new FootShape { Variation = new FootVariation() });

        static float Furthest(SimMesh a, SimMesh b) => a.Positions.Zip(b.Positions).Max(p => Vector3.Distance(p.First, p.Second));
        Assert.Equal(0f, Furthest(bare, none));
        Assert.InRange(Furthest(socked, none), 0.7f, 1.51f);
    }

    private static string Digest(SimMesh mesh)
    {
        using var sha = SHA256.Create();
        var bytes = new List<byte>();
        bytes.AddRange(MemoryMarshal.AsBytes(mesh.Positions.AsSpan()).ToArray());
        bytes.AddRange(MemoryMarshal.AsBytes(mesh.Uvs.AsSpan()).ToArray());
        bytes.AddRange(MemoryMarshal.AsBytes(mesh.Indices.AsSpan()).ToArray());
        return Convert.ToHexString(sha.ComputeHash([.. bytes]));
    }
}
