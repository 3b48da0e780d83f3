using System.Numerics;

namespace Vastel.SimWorld.Scene;

/// <summary>A rotation and a position (millimetres) in the app's left-handed, y-up space.</summary>
public readonly record struct Pose(Quaternion Rotation, Vector3 Position)
{
    /// <summary>The pose as a row-vector world matrix.</summary>
    public Matrix4x4 Matrix => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>A point of this pose's local space in the parent space.</summary>
    public Vector3 Apply(Vector3 local) => Vector3.Transform(local, Rotation) + Position;
}
