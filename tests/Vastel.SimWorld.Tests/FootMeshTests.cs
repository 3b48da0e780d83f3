using System.Numerics;
using Vastel.SimWorld.Scene;

namespace Vastel.SimWorld.Tests;

public sealed class FootMeshTests
{
    [Theory]
    // A small, a typical and a large, high-volume foot: girths must follow the shape, not a fixed profile.
    [InlineData(220f, 85f, 215f, 220f)]
    [InlineData(260f, 100f, 245f, 250f)]
    [InlineData(300f, 118f, 290f, 300f)]
    public void The_mesh_meets_the_asked_length_width_and_girths(float length, float width, float ball, float instep)
    {
        var shape = new FootShape { Length = length, Width = width, BallGirth = ball, InstepGirth = instep };
        var mesh = FootMeshBuilder.Build(shape);

        Assert.Equal(length, mesh.Positions.Max(p => p.Z) - mesh.Positions.Min(p => p.Z), 1);
        Assert.InRange(FootMeshBuilder.WidthOf(mesh), width * 0.99f, width * 1.03f);
        Assert.Equal(0f, mesh.Positions.Min(p => p.Y), 3);
        Assert.Equal(ball, FootMeshBuilder.GirthAt(shape, FootMeshBuilder.BallStation), 0);
        Assert.Equal(instep, FootMeshBuilder.GirthAt(shape, FootMeshBuilder.InstepStation), 0);
    }

    [Fact]
    public void Left_and_right_feet_put_the_big_toe_on_the_inner_side_and_face_outward()
    {
        var left = FootMeshBuilder.Build(new FootShape { IsLeft = true });
        var right = FootMeshBuilder.Build(new FootShape { IsLeft = false });

        static float ToeCentreX(Rendering.SimMesh m) => m.Positions.Where(p => p.Z > 240f).Average(p => p.X);
        Assert.True(ToeCentreX(left) > 2f, $"left toes at x {ToeCentreX(left):F1}");
        Assert.True(ToeCentreX(right) < -2f, $"right toes at x {ToeCentreX(right):F1}");

        // Normals point away from the foot's axis: a flipped winding would light the inside.
        var outward = left.Positions.Select((p, i) => (p, n: left.Normals[i]))
            .Where(v => v.p.Z is > 60f and < 200f)
            .Average(v => Vector3.Dot(v.n, Vector3.Normalize(v.p - new Vector3(0, 25f, v.p.Z))) > 0f ? 1f : 0f);
        Assert.True(outward > 0.95f, $"{outward:P0} of normals point outward");
    }

    [Fact]
    public void Stepping_lifts_one_foot_at_a_time_and_standing_keeps_both_down()
    {
        var (standL, standR) = LegsMotion.At(LegsAction.Stand, 0.7f, Vector3.Zero);
        Assert.Equal(0f, standL.Position.Y);
        Assert.Equal(0f, standR.Position.Y);
        Assert.True(standL.Position.X < standR.Position.X);

        for (var t = 0f; t < 2.5f; t += 0.05f)
        {
            var (l, r) = LegsMotion.At(LegsAction.Step, t, Vector3.Zero);
            Assert.False(l.Position.Y > 0.01f && r.Position.Y > 0.01f, $"both feet in the air at {t}");
        }

        Assert.Contains(Enumerable.Range(0, 50), i => LegsMotion.At(LegsAction.Step, i * 0.05f, Vector3.Zero).left.Position.Y > 10f);
        Assert.Contains(Enumerable.Range(0, 50), i => LegsMotion.At(LegsAction.Step, i * 0.05f, Vector3.Zero).right.Position.Y > 10f);

        var turned = LegsMotion.At(LegsAction.Turn, 1.3f, Vector3.Zero).left;
        Assert.True(Rendering.SimMath.Angle(standL.Rotation, turned.Rotation) > 20f);
    }
}
