using Vastel.Formats;

namespace Vastel.Reconstruction;

/// <summary>Writes the rebuilt foot as the foot model file the app downloads (model.bobj).</summary>
public static class FootModelWriter
{
    /// <summary>The file's bytes: the mesh with its normals in the binary mesh format, then the measures.</summary>
    public static byte[] Write(FootMesh mesh, FootMeasures measures)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(measures);
        var binary = new BinaryMesh { Positions = mesh.Positions, Normals = mesh.Normals, Indices = mesh.Indices };
        var file = new FootModelFile
        {
            meshData = binary.ToBytes(),
            minZ = measures.MinZ,
            maxZ = measures.MaxZ,
            leftBone = measures.LeftBone,
            rightBone = measures.RightBone,
            beamsGirthPoints = measures.BeamsGirth,
            archesGirthPoints = measures.ArchesGirth,
            heelGirthPoints = measures.HeelGirth,
        };
        return file.ToBytes();
    }
}
