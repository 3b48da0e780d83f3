using System.Numerics;

namespace Vastel.Reconstruction.Measuring;

/// <summary>
/// Puts the rebuilt foot into the model frame and measures it. The model frame has the sole on y = 0, the foot's
/// long axis (the main axis of its footprint) along z with the heel towards -z, and the origin under the middle
/// of the foot, so that a foot placed askew on the sheet measures the same as a straight one.
/// </summary>
public static class FootMeasurer
{
    /// <summary>Vertices below this height, millimetres, make the footprint.</summary>
    public const float FootprintHeight = 25f;

    /// <summary>The ball region, as shares of the length from the heel, where the width is taken.</summary>
    public const float BallFrom = 0.55f;

    /// <summary>End of the ball region.</summary>
    public const float BallTo = 0.85f;

    /// <summary>Millimetres below the greatest width that still count as the ball's widest part.</summary>
    public const float WidestTolerance = 0.6f;

    /// <summary>
    /// The width is taken above this height: along the sole the foot's own shadow on the paper can join its
    /// silhouette, and the ball is widest higher up, where the foot's sides bulge.
    /// </summary>
    public const float BoneFloor = 5f;

    /// <summary>Where the instep girth's plane crosses the foot, share of the length from the heel.</summary>
    public const float InstepAt = 0.55f;

    /// <summary>
    /// The turn about y that takes the sheet frame to the aligned frame: the footprint's main axis along z with
    /// the heel towards -z. Null when the mesh has no footprint.
    /// </summary>
    public static Matrix4x4? Align(FootMesh sheetFrame)
    {
        ArgumentNullException.ThrowIfNull(sheetFrame);
        var sole = sheetFrame.Positions.Where(p => p.Y < FootprintHeight).ToArray();
        if (sole.Length < 10)
        {
            return null;
        }

        var rotation = Matrix4x4.CreateRotationY(-MainAxisAngle(sole));
        var turned = sheetFrame.Positions.Select(p => Vector3.Transform(p, rotation)).ToArray();
        return HeelIsAtMinusZ(turned) ? rotation : rotation * Matrix4x4.CreateRotationY(MathF.PI);
    }

    /// <summary>
    /// The mesh moved into the model frame (<paramref name="toAligned"/> from <see cref="Align"/>, then centred)
    /// and its measures; null when no heel, toe or ball region is found. The heel and toe come from
    /// <see cref="FootEnds"/> on the carved volume's <paramref name="endCrossings"/> (sheet frame, before anything
    /// but the photos shaped it) and the photos' <paramref name="cameraCentres"/> (sheet frame).
    /// </summary>
    public static (FootMesh Mesh, FootMeasures Measures, Matrix4x4 ToModel)? Measure(FootMesh sheetFrame, Matrix4x4 toAligned, IReadOnlyList<Vector3> endCrossings, IReadOnlyList<Vector3> cameraCentres)
    {
        ArgumentNullException.ThrowIfNull(sheetFrame);
        ArgumentNullException.ThrowIfNull(endCrossings);
        ArgumentNullException.ThrowIfNull(cameraCentres);
        var turned = sheetFrame.Positions.Select(p => Vector3.Transform(p, toAligned)).ToArray();
        if (turned.Length == 0)
        {
            return null;
        }

        var ends = FootEnds.Find([.. endCrossings.Select(p => Vector3.Transform(p, toAligned))], [.. cameraCentres.Select(c => Vector3.Transform(c, toAligned))]);
        if (ends is not { } found)
        {
            return null;
        }

        var heel = OnSurface(turned, found.Heel);
        var toe = OnSurface(turned, found.Toe);
        var length = toe.Z - heel.Z;
        var ball = turned.Where(p => p.Z >= heel.Z + (BallFrom * length) && p.Z <= heel.Z + (BallTo * length) && p.Y >= BoneFloor && p.Y < 60).ToArray();
        if (ball.Length == 0 || length <= 0)
        {
            return null;
        }

        var xMid = (ball.Min(p => p.X) + ball.Max(p => p.X)) / 2;
        var shift = new Vector3(-xMid, 0, -(heel.Z + toe.Z) / 2);
        var positions = turned.Select(p => p + shift).ToArray();
        var normals = sheetFrame.Normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, toAligned))).ToArray();
        var mesh = new FootMesh(positions, normals, sheetFrame.Indices);
        return (mesh, MeasureInModelFrame(mesh, heel + shift, toe + shift), toAligned * Matrix4x4.CreateTranslation(shift));
    }

    /// <summary>
    /// An end found in the side view as a point of the foot: its height and place along the foot, and the x of the
    /// surface nearest to it, so that the dimension line starts on the foot.
    /// </summary>
    private static Vector3 OnSurface(Vector3[] turned, SidePoint end)
    {
        var near = turned.MinBy(p => ((p.Z - end.Z) * (p.Z - end.Z)) + ((p.Y - end.Y) * (p.Y - end.Y)));
        return new Vector3(near.X, (float)end.Y, (float)end.Z);
    }

    /// <summary>A sheet-frame mesh moved by the turn and shift that <see cref="Measure"/> found.</summary>
    public static FootMesh ToModelFrame(FootMesh sheetFrame, Matrix4x4 toModel)
    {
        ArgumentNullException.ThrowIfNull(sheetFrame);
        return new FootMesh(
            [.. sheetFrame.Positions.Select(p => Vector3.Transform(p, toModel))],
            [.. sheetFrame.Normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, toModel)))],
            sheetFrame.Indices);
    }

    /// <summary>The measures of a mesh that already lies in the model frame.</summary>
    public static FootMeasures MeasureInModelFrame(FootMesh mesh, Vector3 minZ, Vector3 maxZ)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var p = mesh.Positions;
        var length = maxZ.Z - minZ.Z;
        var ball = p.Where(q => q.Z >= minZ.Z + (BallFrom * length) && q.Z <= minZ.Z + (BallTo * length) && q.Y >= BoneFloor && q.Y < 60).ToArray();
        var leftBone = ball.MinBy(q => q.X);
        var rightBone = ball.MaxBy(q => q.X);

        // Across the foot where it is widest, square to its long axis: the two bones need not stand level.
        var beams = GirthLoop.Around(mesh, new Vector3(0, 0, WidestAt(ball, minZ.Z + (BallFrom * length), minZ.Z + (BallTo * length))), Vector3.UnitZ);

        var arches = GirthLoop.Around(mesh, new Vector3(0, 0, minZ.Z + (InstepAt * length)), Vector3.UnitZ);

        // The long heel girth: from the back of the heel at the sole, rising at 45 degrees over the ankle's front.
        var heelBack = new Vector3(0, 0, minZ.Z);
        var heel = GirthLoop.Around(mesh, heelBack, new Vector3(0, -1, 1));
        return new FootMeasures(minZ, maxZ, leftBone, rightBone, beams, arches, heel);
    }

    /// <summary>
    /// Where along z the ball region is widest: the middle of the 1 mm slices (averaged over 5 mm) that come
    /// within <see cref="WidestTolerance"/> of the greatest width. The width changes little across the ball, so
    /// the single widest slice would wander with the outline's noise; the middle of the plateau does not.
    /// </summary>
    private static float WidestAt(Vector3[] ball, float from, float to)
    {
        var bins = Math.Max(1, (int)Math.Ceiling(to - from));
        var lo = Enumerable.Repeat(float.PositiveInfinity, bins).ToArray();
        var hi = Enumerable.Repeat(float.NegativeInfinity, bins).ToArray();
        foreach (var p in ball)
        {
            var i = Math.Clamp((int)(p.Z - from), 0, bins - 1);
            lo[i] = Math.Min(lo[i], p.X);
            hi[i] = Math.Max(hi[i], p.X);
        }

        var width = new float[bins];
        for (var i = 0; i < bins; i++)
        {
            float sum = 0;
            var n = 0;
            for (var j = Math.Max(0, i - 2); j <= Math.Min(bins - 1, i + 2); j++)
            {
                if (hi[j] >= lo[j])
                {
                    sum += hi[j] - lo[j];
                    n++;
                }
            }

            width[i] = n > 0 ? sum / n : float.NegativeInfinity;
        }

        var most = width.Max();
        var plateau = Enumerable.Range(0, bins).Where(i => width[i] >= most - WidestTolerance).ToArray();
        return from + (float)plateau.Average() + 0.5f;
    }

    /// <summary>Angle about y from +z to the footprint's main axis, radians, within a quarter turn.</summary>
    private static float MainAxisAngle(Vector3[] sole)
    {
        double mx = sole.Average(p => p.X), mz = sole.Average(p => p.Z);
        double sxx = 0, szz = 0, sxz = 0;
        foreach (var p in sole)
        {
            sxx += (p.X - mx) * (p.X - mx);
            szz += (p.Z - mz) * (p.Z - mz);
            sxz += (p.X - mx) * (p.Z - mz);
        }

        // Direction (sin a, cos a) in (x, z) of the largest spread.
        var a = 0.5 * Math.Atan2(2 * sxz, szz - sxx);
        return (float)a;
    }

    /// <summary>The leg rises over the heel, so the heel's end is the taller end of the rebuilt volume.</summary>
    private static bool HeelIsAtMinusZ(Vector3[] p)
    {
        var zMin = p.Min(q => q.Z);
        var zMax = p.Max(q => q.Z);
        var third = (zMax - zMin) / 3;
        var rear = p.Where(q => q.Z < zMin + third).Select(q => q.Y).DefaultIfEmpty(0).Max();
        var front = p.Where(q => q.Z > zMax - third).Select(q => q.Y).DefaultIfEmpty(0).Max();
        return rear >= front;
    }
}
