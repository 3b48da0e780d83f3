using Vastel.SimWorld.Scene;

namespace Vastel.Training.Evaluation;

/// <summary>Angle and distance between a solved pose and the truth, both in camera space.</summary>
public static class PoseError
{
    /// <summary>
    /// Degrees and millimetres between a solver result and <paramref name="truth"/> (whose model origin is at
    /// <paramref name="originInTruth"/> of the truth's own space). The solver adds one unit per axis to every
    /// translation it reports; that offset is taken off first unless <paramref name="solverOffset"/> is false (a
    /// translation that no longer comes straight from the solver).
    /// </summary>
    public static (double degrees, double millimetres) Of(Vastel.Engine.Quaternion rotation, Vastel.Engine.Vector3 translation, Pose truth, System.Numerics.Vector3 originInTruth, float scale = 1f, bool solverOffset = true)
    {
        var q = System.Numerics.Quaternion.Normalize(new System.Numerics.Quaternion(rotation.x, rotation.y, rotation.z, rotation.w));
        var d = MathF.Min(MathF.Abs(System.Numerics.Quaternion.Dot(q, System.Numerics.Quaternion.Normalize(truth.Rotation))), 1f);
        var degrees = 2.0 * Math.Acos(d) * 180.0 / Math.PI;
        return (degrees, System.Numerics.Vector3.Distance(Solved(translation, scale, solverOffset), truth.Apply(originInTruth)));
    }

    /// <summary>
    /// How much farther from the camera than the truth the solved model origin lies, measured along the line of
    /// sight to the true origin (millimetres, negative when nearer): the share of <see cref="Of"/>'s distance that
    /// a wrong scale of the model points causes. Same conventions as <see cref="Of"/>.
    /// </summary>
    public static double DepthOf(Vastel.Engine.Vector3 translation, Pose truth, System.Numerics.Vector3 originInTruth, float scale = 1f, bool solverOffset = true)
    {
        var expected = truth.Apply(originInTruth);
        return System.Numerics.Vector3.Dot(Solved(translation, scale, solverOffset) - expected, System.Numerics.Vector3.Normalize(expected));
    }

    // The solver's translation in the truth's units: its one-unit offset per axis taken off, the size factor divided out.
    private static System.Numerics.Vector3 Solved(Vastel.Engine.Vector3 translation, float scale, bool solverOffset)
    {
        var offset = solverOffset ? new System.Numerics.Vector3(1f, -1f, 1f) : System.Numerics.Vector3.Zero;
        return (new System.Numerics.Vector3(translation.x, translation.y, translation.z) - offset) / scale;
    }
}
