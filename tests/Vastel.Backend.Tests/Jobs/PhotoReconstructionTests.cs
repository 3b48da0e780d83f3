using System.Net;
using Vastel.Backend.Tests.Support;
using Vastel.Benchmarks;
using Vastel.Formats;
using Vastel.SimWorld.Scene;
using Vastel.SimWorld.Textures;

namespace Vastel.Backend.Tests.Jobs;

public class PhotoReconstructionTests
{
    [Fact]
    public async Task The_six_uploads_of_a_simulated_foot_become_its_foot_model()
    {
        // A free-form foot, its true length taken on its own mesh: the rebuild knows nothing of how it was shaped.
        var shape = new FootShape { Length = 262f, Width = 97f, BallGirth = 246f, InstepGirth = 252f, IsLeft = true, Variation = FootVariation.Draw(new Random(5), socked: false) };
        var length = FootMeshMeasures.Of(FootMeshBuilder.Build(shape)).Length;
        var input = ReconstructionUploads.Make(shape, PaperFormat.A4, FloorKind.Tiles, seed: 5);
        await using var backend = await TestBackend.StartAsync();
        var folder = Guid.NewGuid().ToString("D");
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, await MeasurementFiles.UploadAsync(backend, folder, $"0_{i}.png", input.Photos[i]));
            Assert.Equal(HttpStatusCode.OK, await MeasurementFiles.UploadAsync(backend, folder, $"0_{i}.csv", System.Text.Encoding.UTF8.GetBytes(input.CameraCsvs[i])));
        }

        using var response = await Uploads.UploadTests.WaitForModelAsync(backend, folder, seconds: 60);
        var model = FootModelFile.Read(await response.Content.ReadAsByteArrayAsync());
        Assert.InRange(model.Length, length - 4f, length + 4f);

        // Faces wind the way the catalogue's shoes do, so the viewer draws the outside of the foot, not its inside.
        var mesh = BinaryMesh.Read(model.meshData);
        double volume = 0;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[i]], mesh.Positions[mesh.Indices[i + 1]], mesh.Positions[mesh.Indices[i + 2]]);
            volume += System.Numerics.Vector3.Dot(a, System.Numerics.Vector3.Cross(b, c)) / 6.0;
        }

        Assert.True(volume > 0, $"the foot mesh is inside out (signed volume {volume:F0} mm³)");
    }
}
