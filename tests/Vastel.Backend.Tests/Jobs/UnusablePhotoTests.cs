using System.Net;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Vastel.Backend.Infrastructure.Entities;
using Vastel.Backend.Tests.Support;
using Vastel.Benchmarks;
using Vastel.Reconstruction;
using Vastel.Reconstruction.Tests.Fixtures;
using Vastel.SimWorld.Scene;
using Vastel.SimWorld.Textures;

namespace Vastel.Backend.Tests.Jobs;

/// <summary>
/// Photos the service's own reconstruction can make no foot of: the job fails once, for good, with the reason on
/// the job row and in the log, and the model download keeps answering 404.
/// </summary>
public sealed class UnusablePhotoTests
{
    public enum Upload
    {
        /// <summary>A rendered SimWorld foot whose middle photo is a blank picture (the phone saw a wall).</summary>
        BlankMiddlePhoto,

        /// <summary>A foot on the bare floor: no sheet in any photo.</summary>
        NoSheet,

        /// <summary>The sheet alone: nothing stands on it.</summary>
        EmptySheet,
    }

    [Theory]
    [InlineData(Upload.BlankMiddlePhoto, "sheet not found in photo 1")]
    [InlineData(Upload.NoSheet, "sheet not found in photo")]
    [InlineData(Upload.EmptySheet, "no foot on the sheet in photo")]
    public async Task Photos_that_give_no_foot_fail_the_job_once_with_the_reason_logged_and_no_model(Upload upload, string reason)
    {
        var input = Make(upload);
        await using var backend = await TestBackend.StartAsync();
        var folder = Guid.NewGuid().ToString("D");
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, await MeasurementFiles.UploadAsync(backend, folder, $"0_{i}.png", input.Photos[i]));
            Assert.Equal(HttpStatusCode.OK, await MeasurementFiles.UploadAsync(backend, folder, $"0_{i}.csv", Encoding.UTF8.GetBytes(input.CameraCsvs[i])));
        }

        var job = await WaitUntilSettledAsync(backend);
        Assert.Equal(JobState.Failed, job.State);
        Assert.Contains(reason, job.Error!, StringComparison.Ordinal);
        // Photos that show no foot will not show one on a second try.
        Assert.Equal(1, job.Attempts);
        Assert.True(
            await backend.Log.WaitForAsync(l => l.Contains($"Reconstruction of {folder} failed", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal), TimeSpan.FromSeconds(10)),
            "the failure and its reason are not in the log");
        using var download = await MeasurementFiles.DownloadAsync(backend, folder);
        Assert.Equal(HttpStatusCode.NotFound, download.StatusCode);
    }

    private static ReconstructionInput Make(Upload upload)
    {
        switch (upload)
        {
            case Upload.BlankMiddlePhoto:
                var foot = new FootShape { Length = 255f, Width = 97f, BallGirth = 243f, InstepGirth = 249f };
                var rendered = ReconstructionUploads.Make(foot, PaperFormat.A4, FloorKind.WoodPlanks, seed: 3);
                var photos = rendered.Photos.ToArray();
                photos[1] = TestPng.Make(512, 512, 235);
                return rendered with { Photos = photos };
            case Upload.NoSheet:
                return new SyntheticScene(new AnalyticFoot(260, 100, 45), PaperSize.A4) { WithoutSheet = true }.Input();
            default:
                return new SyntheticScene(new AnalyticFoot(260, 100, 45), PaperSize.A4) { WithoutFoot = true }.Input();
        }
    }

    private static async Task<ReconstructionJobRow> WaitUntilSettledAsync(TestBackend backend)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var job = await backend.QueryAsync(db => db.ReconstructionJobs.AsNoTracking().SingleOrDefaultAsync());
            if (job is { State: JobState.Failed or JobState.Done } || DateTime.UtcNow > deadline)
            {
                return job ?? throw new TimeoutException("No reconstruction job was queued");
            }

            await Task.Delay(100);
        }
    }
}
