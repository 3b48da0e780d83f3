using System.Numerics;

namespace Vastel.Formats;

/// <summary>
/// The measured foot as the backend writes it and the app reads it: the mesh part (binary mesh format, kept as
/// bytes so a mesh the mesh reader rejects still leaves the dimensions readable), the rearmost and foremost
/// points, the two ends of the width line and three girth lines. Millimetres, length along z, width along x.
/// </summary>
public sealed class FootModelFile
{
    /// <summary>The mesh part, in the binary mesh format (<see cref="BinaryMesh"/>).</summary>
    public byte[] meshData { get; set; } = [];

    /// <summary>The foot's rearmost point.</summary>
    public Vector3 minZ { get; set; }

    /// <summary>The foot's foremost point.</summary>
    public Vector3 maxZ { get; set; }

    /// <summary>One end of the width line.</summary>
    public Vector3 leftBone { get; set; }

    /// <summary>The other end of the width line.</summary>
    public Vector3 rightBone { get; set; }

    public Vector3[] beamsGirthPoints { get; set; } = [];

    public Vector3[] archesGirthPoints { get; set; } = [];

    public Vector3[] heelGirthPoints { get; set; } = [];

    /// <summary>Foot length: along z only, whatever the other coordinates of the two points.</summary>
    public float Length => maxZ.Z - minZ.Z;

    /// <summary>Foot width: along x only.</summary>
    public float Width => rightBone.X - leftBone.X;

    /// <summary>
    /// The perimeter of a girth line taken as a closed loop, in single precision: the distances from each point
    /// to the next, the last back to the first. 0 for an empty line or a single point.
    /// </summary>
    public static float GirthLength(ReadOnlySpan<Vector3> points)
    {
        var length = 0f;
        for (var j = 0; j < points.Length; j++)
        {
            length += Vector3.Distance(points[j], points[(j + 1) % points.Length]);
        }

        return length;
    }

    /// <summary>Reads a foot model file; nothing after the heel girth is read.</summary>
    /// <exception cref="FormatRejectedException">The file is shorter than its counts announce, or a count is negative (mesh) or over its limit.</exception>
    public static FootModelFile Read(ReadOnlySpan<byte> data)
    {
        var reader = new SpanReader(data);
        var meshLength = reader.ReadCount(int.MaxValue, 1, "mesh part");
        var file = new FootModelFile { meshData = reader.ReadElements<byte>(meshLength, "mesh part") };
        file.minZ = reader.ReadVector3();
        file.maxZ = reader.ReadVector3();
        file.leftBone = reader.ReadVector3();
        file.rightBone = reader.ReadVector3();
        file.beamsGirthPoints = ReadGirth(ref reader, "beams girth");
        file.archesGirthPoints = ReadGirth(ref reader, "arches girth");
        file.heelGirthPoints = ReadGirth(ref reader, "heel girth");
        return file;
    }

    /// <summary>Reads a foot model file; false (and null) where <see cref="Read"/> would reject it.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out FootModelFile? file)
    {
        try
        {
            file = Read(data);
            return true;
        }
        catch (FormatRejectedException)
        {
            file = null;
            return false;
        }
    }

    /// <summary>The file's bytes; an empty girth line is written as a count of 0.</summary>
    public byte[] ToBytes()
    {
        var writer = new BufferWriter(4 + meshData.Length + 48 + (12 * (3 + beamsGirthPoints.Length + archesGirthPoints.Length + heelGirthPoints.Length)));
        writer.WriteInt(meshData.Length);
        writer.WriteBytes(meshData);
        writer.WriteVector3(minZ);
        writer.WriteVector3(maxZ);
        writer.WriteVector3(leftBone);
        writer.WriteVector3(rightBone);
        writer.WriteArray<Vector3>(beamsGirthPoints);
        writer.WriteArray<Vector3>(archesGirthPoints);
        writer.WriteArray<Vector3>(heelGirthPoints);
        return writer.ToArray();
    }

    /// <summary>A count of 0 or less is an empty line with no points after it.</summary>
    private static Vector3[] ReadGirth(ref SpanReader reader, string what)
    {
        var at = reader.Offset;
        var count = reader.ReadInt();
        if (count <= 0)
        {
            return [];
        }

        if (count > FormatLimits.MaxGirthPoints)
        {
            throw new FormatRejectedException($"{what}: {count} points at offset {at} is over the limit of {FormatLimits.MaxGirthPoints}");
        }

        return reader.ReadElements<Vector3>(count, what);
    }
}
