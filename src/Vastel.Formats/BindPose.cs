using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vastel.Formats;

/// <summary>
/// A 4 × 4 bind-pose matrix as the files store it, column by column: the field <c>mRC</c> is row R, column C,
/// and the fields are laid out in file order (m00, m10, m20, m30, m01, …, m33) so arrays copy as raw blocks.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct BindPose : IEquatable<BindPose>
{
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    /// <summary>The identity matrix.</summary>
    public static BindPose Identity => new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };

    /// <summary>The element at <paramref name="row"/> and <paramref name="column"/> (0 to 3 each).</summary>
    public readonly float this[int row, int column]
    {
        get
        {
            if ((uint)row > 3 || (uint)column > 3)
            {
                throw new ArgumentOutOfRangeException(nameof(row), "row and column run from 0 to 3");
            }

            var all = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.AsRef(in m00), 16);
            return all[(column * 4) + row];
        }
    }

    public readonly bool Equals(BindPose other) =>
        MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.AsRef(in m00), 16))
            .SequenceEqual(MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.AsRef(in other.m00), 16)));

    public override readonly bool Equals(object? obj) => obj is BindPose other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(m00, m11, m22, m33, m03, m13, m23);

    public static bool operator ==(BindPose left, BindPose right) => left.Equals(right);

    public static bool operator !=(BindPose left, BindPose right) => !left.Equals(right);
}
