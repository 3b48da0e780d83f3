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
        var shape = new FootShape { Length = 262f, Width = 97f, BallGirth = 246f, InstepGirth = 252f, IsLeft = true };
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
        Assert.InRange(model.Length, shape.Length - 4f, shape.Length + 4f);
    }
}
