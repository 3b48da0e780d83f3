using System.Numerics;
using Vastel.Reconstruction.Measuring;

namespace Vastel.Reconstruction.Tests.Measuring;

public sealed class FootEndsTests
{
    /// <summary>Camera centres in the side view as the capture places them: one behind the heel, two over the sides.</summary>
    private static readonly Vector3[] Cameras = [new(0, 372, -215), new(215, 372, -12), new(-215, 372, 12)];

    public static TheoryData<string, double, double, double, double, bool> RoundFeet => new()
    {
        { "small heel, low toe", 18, 10, 230, 0, false },
        { "middling foot", 28, 12, 262, 0, false },
        { "big round heel, thick toe, placed forward", 34, 16, 295, 20, false },
        { "placed towards the heel end", 30, 11, 250, -25, false },
        { "standing the other way round, photographed from beyond the toes", 28, 12, 262, 0, true },
        { "other way round, small heel, placed forward", 20, 14, 240, 15, true },
    };

    [Theory]
    [MemberData(nameof(RoundFeet))]
    public void Round_ends_are_found_from_the_carved_outline_alone(string foot, double heelRadius, double toeRadius, double length, double shift, bool turnedRound)
    {
        var side = new RoundFoot(heelRadius, toeRadius, length, shift);
        var cameras = turnedRound ? [.. Cameras.Select(c => c with { Z = -c.Z })] : Cameras;
        var carved = side.CarvedOutline(cameras);

        var ends = FootEnds.Find(carved, cameras);

        // Where the carved outline meets the sheet is far off the true ends (short of a heel seen from behind, past
        // an end seen only from above), so reading the outline there could not pass this.
        Assert.True(Math.Abs(carved.Where(p => p.Y < 1).Min(p => p.Z) - side.HeelZ) > 2, $"{foot}: the fixture's heel is carved too closely to test anything");
        Assert.True(Math.Abs(carved.Where(p => p.Y < 1).Max(p => p.Z) - side.ToeZ) > 2, $"{foot}: the fixture's toe is carved too closely to test anything");
        Assert.NotNull(ends);
        var (heel, toe) = ends.Value;
        Assert.True(Math.Abs(heel.Z - side.HeelZ) < 0.5, $"{foot}: heel at {heel.Z:F2}, truly {side.HeelZ:F2}");
        Assert.True(Math.Abs(toe.Z - side.ToeZ) < 0.5, $"{foot}: toe at {toe.Z:F2}, truly {side.ToeZ:F2}");
        Assert.InRange(heel.Y, heelRadius - 3, heelRadius + 3);
        Assert.InRange(toe.Y, toeRadius - 3, toeRadius + 3);
    }

    [Fact]
    public void Without_a_second_tangent_the_toe_stays_where_the_outline_meets_the_sheet()
    {
        // Seen only from straight above the middle, nothing holds a circle under the toes: the end is not guessed.
        var side = new RoundFoot(28, 11, 262, 0);
        Vector3[] overhead = [new(0, 372, 0)];
        var carved = side.CarvedOutline(overhead);

        var toe = FootEnds.Unfaced([.. carved.Where(p => p.Z > 0).Select(p => new SidePoint(-p.Z, p.Y))], [new SidePoint(0, 372)]);

        Assert.NotNull(toe);
        Assert.Equal(-carved.Where(p => p.Y < 0.01).Max(p => p.Z), toe.Value.Z, 0.01);
        Assert.Equal(0, toe.Value.Y);
    }

    [Fact]
    public void An_end_below_a_camera_has_no_tangent_from_it()
    {
        SidePoint[] end = [new(-120, 10), new(-118, 30), new(-110, 50)];

        Assert.Null(FootEnds.End(end, [new SidePoint(-215, 40)]));
        Assert.Null(FootEnds.End([], [new SidePoint(-215, 372)]));
    }

    /// <summary>
    /// A foot's side view made of a round heel and a round toe standing on the sheet, joined over an instep, and
    /// the outline that carving it from cameras in the same plane leaves: at each height, the part between every
    /// camera's two grazing rays.
    /// </summary>
    private sealed record RoundFoot(double HeelRadius, double ToeRadius, double Length, double Shift)
    {
        private const double InstepHeight = 70;

        public double HeelZ => Shift - (Length / 2);

        public double ToeZ => Shift + (Length / 2);

        public List<Vector3> CarvedOutline(Vector3[] cameras)
        {
            var boundary = Boundary().ToArray();
            var rays = cameras.Select(c =>
            {
                var angles = boundary.Select(p => Math.Atan2(p.Z - c.Z, c.Y - p.Y)).ToArray();
                return (Camera: c, Rear: angles.Min(), Front: angles.Max());
            }).ToArray();
            var points = new List<Vector3>();
            for (var y = 0.0; y <= InstepHeight; y += 0.25)
            {
                var rear = rays.Max(r => r.Camera.Z + ((r.Camera.Y - y) * Math.Tan(r.Rear)));
                var front = rays.Min(r => r.Camera.Z + ((r.Camera.Y - y) * Math.Tan(r.Front)));
                if (rear < front)
                {
                    points.Add(new Vector3(0, (float)y, (float)rear));
                    points.Add(new Vector3(0, (float)y, (float)front));
                }
            }

            return points;
        }

        /// <summary>The convex outline's corners: both circles, densely, and the instep's top.</summary>
        private IEnumerable<Vector3> Boundary()
        {
            for (var a = 0.0; a < 2 * Math.PI; a += 0.002)
            {
                yield return new Vector3(0, (float)(HeelRadius + (HeelRadius * Math.Sin(a))), (float)(HeelZ + HeelRadius + (HeelRadius * Math.Cos(a))));
                yield return new Vector3(0, (float)(ToeRadius + (ToeRadius * Math.Sin(a))), (float)(ToeZ - ToeRadius + (ToeRadius * Math.Cos(a))));
            }

            yield return new Vector3(0, (float)InstepHeight, (float)(HeelZ + (0.4 * Length)));
        }
    }
}
