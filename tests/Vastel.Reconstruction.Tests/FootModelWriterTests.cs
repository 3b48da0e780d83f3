using System.Numerics;
using Vastel.Formats;

namespace Vastel.Reconstruction.Tests;

public sealed class FootModelWriterTests
{
    [Fact]
    public void The_written_file_reads_back_as_the_app_reads_it()
    {
        var mesh = new FootMesh(
            [new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(0, 10, 0), new Vector3(0, 0, 10)],
            [Vector3.UnitY, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ],
            [0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3]);
        var measures = new FootMeasures(
            new Vector3(1, 2, -130), new Vector3(-1, 8, 131.5f), new Vector3(-50, 10, 60), new Vector3(49, 10, 70),
            [new Vector3(-50, 0, 65), new Vector3(49, 0, 65), new Vector3(0, 45, 65)],
            [],
            [new Vector3(0, 0, -130), new Vector3(0, 80, -40)]);

        var file = FootModelFile.Read(FootModelWriter.Write(mesh, measures));

        Assert.Equal(measures.Length, file.Length);
        Assert.Equal(measures.Width, file.Width);
        Assert.Equal(measures.BeamsGirth, file.beamsGirthPoints);
        Assert.Empty(file.archesGirthPoints);
        Assert.Equal(measures.HeelGirth, file.heelGirthPoints);
        Assert.Equal(measures.BeamsGirthLength, FootModelFile.GirthLength(file.beamsGirthPoints));
        var binary = BinaryMesh.Read(file.meshData);
        Assert.Equal(mesh.Positions, binary.Positions);
        Assert.Equal(mesh.Normals, binary.Normals);
        Assert.Equal(mesh.Indices, binary.Indices);
    }
}
