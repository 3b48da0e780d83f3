using Vastel.Formats;
using N = System.Numerics;

namespace Vastel.App.Tests.measurement;

/// <summary>Small foot files and meshes with dimensions known by construction.</summary>
internal static class FootFixtures
{
    /// <summary>A closed box of the given size centred on the origin, as binary mesh data (8 corners, 12 triangles).</summary>
    public static BinaryMesh Box(float sx, float sy, float sz)
    {
        var h = new N.Vector3(sx / 2f, sy / 2f, sz / 2f);
        N.Vector3[] corners =
        [
            new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z),
            new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z),
        ];
        int[] indices =
        [
            0, 2, 1, 0, 3, 2, // back
            4, 5, 6, 4, 6, 7, // front
            0, 1, 5, 0, 5, 4, // bottom
            3, 7, 6, 3, 6, 2, // top
            0, 4, 7, 0, 7, 3, // left
            1, 2, 6, 1, 6, 5, // right
        ];
        return new BinaryMesh { Positions = corners, Indices = indices };
    }

    /// <summary>A foot file around a box of 100 x 60 x 250 mm, heel at z = -125, toe at z = 125.</summary>
    public static FootModelFile BoxFoot(N.Vector3[]? beams = null, N.Vector3[]? arches = null, N.Vector3[]? heel = null) => new()
    {
        meshData = Box(100f, 60f, 250f).ToBytes(),
        minZ = new N.Vector3(3f, 10f, -125f),
        maxZ = new N.Vector3(-7f, 20f, 125f),
        leftBone = new N.Vector3(-50f, 15f, 40f),
        rightBone = new N.Vector3(50f, 25f, 30f),
        beamsGirthPoints = beams ?? Square(0f, 100f, 60f),
        archesGirthPoints = arches ?? [],
        heelGirthPoints = heel ?? [],
    };

    /// <summary>A rectangle of w x h in the plane z = <paramref name="z"/>: perimeter 2 (w + h).</summary>
    public static N.Vector3[] Square(float z, float w, float h) =>
        [new(-w / 2f, -h / 2f, z), new(w / 2f, -h / 2f, z), new(w / 2f, h / 2f, z), new(-w / 2f, h / 2f, z)];

    public static string Write(string folder, byte[] bytes, string name = "model.bobj")
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
