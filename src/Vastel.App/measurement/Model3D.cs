using System.Buffers.Binary;
using Vastel.Engine;

namespace Vastel;

/// <summary>
/// Reads the measured foot file the service builds: its mesh (binary mesh format) becomes a renderable object,
/// its heel, toe, width and girth points become the foot's dimensions.
/// </summary>
public static class Model3D
{
    /// <summary>The foot's dimensions in millimetres and the points they come from. The file has no shin girth.</summary>
    public record struct FootParameters(
        float length,
        float width,
        float beamsGirthLength,
        float archesGirthLength,
        float heelGirthLength,
        float shinGirthLength,
        Vector3 minZ,
        Vector3 maxZ,
        Vector3 leftBone,
        Vector3 rightBone,
        Vector3[] beamsGirthPoints,
        Vector3[] archesGirthPoints,
        Vector3[] heelGirthPoints,
        Vector3[]? shinGirthPoints);

    /// <summary>
    /// Builds the foot object ("Root" with the child "default") from the file at <paramref name="filePath"/>. The
    /// caller owns both objects, the mesh and <paramref name="mat"/>. A mesh part the mesh reader rejects leaves
    /// an empty mesh; the dimensions are still read.
    /// </summary>
    /// <exception cref="FileNotFoundException">No file at that path.</exception>
    /// <exception cref="InvalidDataException">The file ends before what its counts announce.</exception>
    public static (MeshFilter Filter, FootParameters Foot) LoadObject(string filePath, Material mat)
    {
        var data = File.ReadAllBytes(filePath);
        var foot = Read(data, out var meshBytes);

        var root = new GameObject("Root");
        var child = new GameObject("default", root.Transform);
        var filter = child.AddComponent<MeshFilter>();
        child.AddComponent<MeshRenderer>().Material = mat;
        var mesh = new Mesh { Name = "default" };
        if (!mesh.LoadBinary(meshBytes))
        {
            Log.Warning("Foot model: the mesh part was not read; the foot is shown without its surface");
        }

        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        filter.Mesh = mesh;
        return (filter, foot);
    }

    /// <summary>Reads the dimensions and the mesh part's bytes without building anything.</summary>
    /// <exception cref="InvalidDataException">The data ends before what its counts announce.</exception>
    public static FootParameters Read(byte[] allData, out byte[] meshBytes)
    {
        ArgumentNullException.ThrowIfNull(allData);
        var offset = 0;
        var meshLength = ReadInt(allData, ref offset);
        if (meshLength < 0 || meshLength > allData.Length - offset)
        {
            throw new InvalidDataException($"Foot model: mesh part of {meshLength} bytes announced, {allData.Length - offset} left");
        }

        meshBytes = allData.AsSpan(offset, meshLength).ToArray();
        offset += meshLength;
        var minZ = ReadVector(allData, ref offset);
        var maxZ = ReadVector(allData, ref offset);
        var leftBone = ReadVector(allData, ref offset);
        var rightBone = ReadVector(allData, ref offset);
        var beams = LoadGirth(allData, ref offset);
        var arches = LoadGirth(allData, ref offset);
        var heel = LoadGirth(allData, ref offset);
        return new FootParameters(
            maxZ.z - minZ.z,
            rightBone.x - leftBone.x,
            MathTools.LoopLength(beams),
            MathTools.LoopLength(arches),
            MathTools.LoopLength(heel),
            0f,
            minZ,
            maxZ,
            leftBone,
            rightBone,
            beams,
            arches,
            heel,
            null);
    }

    /// <summary>
    /// Reads one girth line at <paramref name="dataOffset"/> and moves the offset past it: by 4 for an empty line
    /// (a count of 0 or less), by 4 + 12 per point otherwise.
    /// </summary>
    /// <exception cref="InvalidDataException">The data ends before the count or its points.</exception>
    public static Vector3[] LoadGirth(byte[] allData, ref int dataOffset)
    {
        ArgumentNullException.ThrowIfNull(allData);
        var count = ReadInt(allData, ref dataOffset);
        if (count <= 0)
        {
            return [];
        }

        // Counted in 64 bits: a damaged count must not wrap round into a small, plausible size.
        if ((long)count * 12 > allData.Length - dataOffset)
        {
            throw new InvalidDataException($"Foot model: girth of {count} points announced at offset {dataOffset - 4}, {allData.Length - dataOffset} bytes left");
        }

        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            points[i] = ReadVector(allData, ref dataOffset);
        }

        return points;
    }

    private static int ReadInt(byte[] data, ref int offset)
    {
        if (data.Length - offset < 4)
        {
            throw new InvalidDataException($"Foot model: ends at offset {data.Length}, a count was due at {offset}");
        }

        var value = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(offset, 4));
        offset += 4;
        return value;
    }

    private static Vector3 ReadVector(byte[] data, ref int offset)
    {
        if (data.Length - offset < 12)
        {
            throw new InvalidDataException($"Foot model: ends at offset {data.Length}, a point was due at {offset}");
        }

        var s = data.AsSpan(offset, 12);
        offset += 12;
        return new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(s),
            BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
    }
}
