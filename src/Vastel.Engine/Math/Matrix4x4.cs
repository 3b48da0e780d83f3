/*
 * Builds, combines and applies 4x4 transforms for column vectors, with the translation in column
 * 3. Rotate, Translate, Scale and TRS produce matrices, and the Multiply methods apply them to
 * points or directions. Products, inverses, transposes and the indexer's setter go through
 * System.Numerics, whose layout is transposed, so ToNumerics and FromNumerics must remain exact
 * mirrors of each other. It is a mutable value type: assigning it copies all sixteen floats.
 */
namespace Vastel.Engine;

/// <summary>A 4x4 matrix acting on column vectors (<c>m.MultiplyPoint(p)</c> is M * p); <c>mRC</c> is row R, column C.</summary>
public struct Matrix4x4
{
    /// <summary>
    /// A default instance is all zeros, not the identity, so start from Identity when only some
    /// elements are to be set.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Matrix4x4 Identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    public float this[int row, int column]
    {
        // A row or column other than 0, 1 or 2 reads as 3 through the discard arms.
        readonly get => row switch
        {
            0 => column switch { 0 => m00, 1 => m01, 2 => m02, _ => m03 },
            1 => column switch { 0 => m10, 1 => m11, 2 => m12, _ => m13 },
            2 => column switch { 0 => m20, 1 => m21, 2 => m22, _ => m23 },
            _ => column switch { 0 => m30, 1 => m31, 2 => m32, _ => m33 },
        };
        set
        {
            // Writes go through a transposed copy that then replaces the whole struct, so setting
            // many elements is cheaper through the fields.
            var n = ToNumerics();
            SetNumerics(ref n, row, column, value);
            this = FromNumerics(n);
        }
    }

    /// <summary>
    /// Expects a unit quaternion, as the terms are not divided by its length; otherwise the result
    /// also scales or skews. A 90 degree turn about y (y = w = 0.7071) gives m02 = 1 and m20 = -1,
    /// which carries +z onto +x.
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        return new Matrix4x4
        {
            m00 = 1f - 2f * (yy + zz), m01 = 2f * (xy - wz), m02 = 2f * (xz + wy),
            m10 = 2f * (xy + wz), m11 = 1f - 2f * (xx + zz), m12 = 2f * (yz - wx),
            m20 = 2f * (xz - wy), m21 = 2f * (yz + wx), m22 = 1f - 2f * (xx + yy),
            m33 = 1f,
        };
    }

    public static Matrix4x4 Translate(Vector3 t)
    {
        var m = Identity;
        m.m03 = t.x;
        m.m13 = t.y;
        m.m23 = t.z;
        return m;
    }

    /// <summary>
    /// m33 must be 1, or MultiplyPoint would see w = 0 and a product with a translation would lose
    /// the move.
    /// </summary>
    public static Matrix4x4 Scale(Vector3 s) => new() { m00 = s.x, m11 = s.y, m22 = s.z, m33 = 1f };

    /// <summary>Translation * rotation * scale: scale first, then rotate, then move.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Scaling the rotation's columns equals rotation * scale without a full matrix product.
        // Column 3 is filled in last, so the position is neither scaled nor rotated.
        var m = Rotate(rotation);
        m.m00 *= scale.x; m.m10 *= scale.x; m.m20 *= scale.x;
        m.m01 *= scale.y; m.m11 *= scale.y; m.m21 *= scale.y;
        m.m02 *= scale.z; m.m12 *= scale.z; m.m22 *= scale.z;
        m.m03 = position.x;
        m.m13 = position.y;
        m.m23 = position.z;
        return m;
    }

    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        var x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        var y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        var z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        var w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // Affine matrices give w = 1 and need no division; w = 0 would yield infinities, so x, y
        // and z are returned undivided. Any other w gets the perspective divide.
        return w is 1f or 0f ? new Vector3(x, y, z) : new Vector3(x / w, y / w, z / w);
    }

    /// <summary>
    /// Skips the bottom row and the divide, so it agrees with MultiplyPoint only while that row is
    /// (0, 0, 0, 1).
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// For directions: column 3 is left out, so translation has no effect, but scale still changes
    /// the length.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// Columns 0 to 2 are where the x, y and z axes land, scale included; any other index returns
    /// the translation.
    /// </summary>
    public readonly Vector3 GetColumn3(int column) => column switch
    {
        0 => new Vector3(m00, m10, m20),
        1 => new Vector3(m01, m11, m21),
        2 => new Vector3(m02, m12, m22),
        _ => new Vector3(m03, m13, m23),
    };

    public readonly Matrix4x4 Inverse
    {
        get
        {
            // A matrix that cannot be inverted, such as one with a zero scale, yields Identity,
            // and the caller gets no other signal.
            return System.Numerics.Matrix4x4.Invert(ToNumerics(), out var inverse) ? FromNumerics(inverse) : Identity;
        }
    }

    public readonly Matrix4x4 Transpose => FromNumerics(System.Numerics.Matrix4x4.Transpose(ToNumerics()));

    /// <summary>
    /// The product applies b first and then a, so a parent's matrix goes on the left of its
    /// child's.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) =>
        // System.Numerics stores the transpose of our layout, so the product order flips.
        FromNumerics(System.Numerics.Matrix4x4.Multiply(b.ToNumerics(), a.ToNumerics()));

    /// <summary>The same matrix in System.Numerics' row-vector layout (its M(r)(c) is our m(c)(r)).</summary>
    public readonly System.Numerics.Matrix4x4 ToNumerics() => new(
        m00, m10, m20, m30,
        m01, m11, m21, m31,
        m02, m12, m22, m32,
        m03, m13, m23, m33);

    /// <summary>
    /// Undoes the transposition made by ToNumerics: the translation sits in M41, M42 and M43 there
    /// and returns to m03, m13 and m23.
    /// </summary>
    public static Matrix4x4 FromNumerics(System.Numerics.Matrix4x4 n) => new()
    {
        m00 = n.M11, m10 = n.M12, m20 = n.M13, m30 = n.M14,
        m01 = n.M21, m11 = n.M22, m21 = n.M23, m31 = n.M24,
        m02 = n.M31, m12 = n.M32, m22 = n.M33, m32 = n.M34,
        m03 = n.M41, m13 = n.M42, m23 = n.M43, m33 = n.M44,
    };

    /// <summary>
    /// Row 1, column 3 gives 3 * 4 + 1 = 13, hence M42, which FromNumerics reads back as m13. The
    /// case order therefore has to follow that mapping.
    /// </summary>
    private static void SetNumerics(ref System.Numerics.Matrix4x4 n, int row, int column, float value)
    {
        // Our (row, column) is numerics' (column, row).
        switch (column * 4 + row)
        {
            case 0: n.M11 = value; break;
            case 1: n.M12 = value; break;
            case 2: n.M13 = value; break;
            case 3: n.M14 = value; break;
            case 4: n.M21 = value; break;
            case 5: n.M22 = value; break;
            case 6: n.M23 = value; break;
            case 7: n.M24 = value; break;
            case 8: n.M31 = value; break;
            case 9: n.M32 = value; break;
            case 10: n.M33 = value; break;
            case 11: n.M34 = value; break;
            case 12: n.M41 = value; break;
            case 13: n.M42 = value; break;
            case 14: n.M43 = value; break;
            default: n.M44 = value; break;
        }
    }
}
