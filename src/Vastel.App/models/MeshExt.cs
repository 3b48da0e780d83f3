using System.Runtime.InteropServices;
using Vastel.Engine;
using Vastel.Formats;

namespace Vastel;

/// <summary>Mesh helpers for the binary mesh format (the foot model's mesh).</summary>
public static class MeshExt
{
    /// <summary>
    /// Fills the mesh from binary mesh data. False, with the mesh untouched, for missing, short or foreign
    /// data or data that ends before what its header announces.
    /// </summary>
    public static bool LoadBinary(this Mesh mesh, byte[]? data)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (data is null || data.Length < BinaryMesh.HeaderLength || !BinaryMesh.TryRead(data, out var read) || read is null)
        {
            return false;
        }

        mesh.Clear();
        mesh.Vertices = Cast<System.Numerics.Vector3, Vector3>(read.Positions);
        SetUv(mesh, 0, read.Uv0, "UV Count : ");
        SetUv(mesh, 1, read.Uv1, "UV1 Count : ");
        SetUv(mesh, 2, read.Uv2, "UV2 Count : ");
        if (read.Normals is { } normals)
        {
            mesh.Normals = Cast<System.Numerics.Vector3, Vector3>(normals);
            Log.Info("Normal Count : " + normals.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        if (read.Tangents is { } tangents)
        {
            mesh.Tangents = Cast<System.Numerics.Vector4, Vector4>(tangents);
            Log.Info("Tangents Count : " + tangents.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        if (read.Colors is { } colors)
        {
            mesh.Colors = Cast<System.Numerics.Vector4, Color>(colors);
        }

        if (read.BindPoses is { } bindPoses)
        {
            mesh.BindPoses = bindPoses.Select(ToMatrix).ToArray();
        }

        if (read.BoneWeights is { } weights)
        {
            mesh.BoneWeights = Cast<Formats.BoneWeight, Engine.BoneWeight>(weights);
        }

        mesh.SetTriangles(read.Indices, 0);
        return true;
    }

    /// <summary>A stored matrix (column by column) as the engine's matrix.</summary>
    public static Matrix4x4 ToMatrix(BindPose b) => new()
    {
        m00 = b.m00, m01 = b.m01, m02 = b.m02, m03 = b.m03,
        m10 = b.m10, m11 = b.m11, m12 = b.m12, m13 = b.m13,
        m20 = b.m20, m21 = b.m21, m22 = b.m22, m23 = b.m23,
        m30 = b.m30, m31 = b.m31, m32 = b.m32, m33 = b.m33,
    };

    /// <summary>Copies an array as one block into a type of the same layout.</summary>
    internal static TTo[] Cast<TFrom, TTo>(TFrom[] source)
        where TFrom : struct
        where TTo : struct => MemoryMarshal.Cast<TFrom, TTo>(source).ToArray();

    private static void SetUv(Mesh mesh, int channel, System.Numerics.Vector2[]? uv, string logLabel)
    {
        if (uv is null)
        {
            return;
        }

        mesh.SetUVs(channel, Cast<System.Numerics.Vector2, Vector2>(uv));
        Log.Info(logLabel + uv.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
