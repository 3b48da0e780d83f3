using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Vastel.Backend.Infrastructure.Entities;
using Vastel.Backend.Jobs;
using Vastel.Backend.Tests.Support;
using Vastel.Backend.Tests.Uploads;

namespace Vastel.Backend.Tests.Jobs;

/// <summary>The job worker: bounded retries, permanent failures, and jobs that outlive the process that was running them.</summary>
public sealed class ReconstructionJobTests
{
    private static readonly Dictionary<string, string?> FastJobs = new()
    {
        ["Vastel:JobRetryDelay"] = "00:00:00.050",
        ["Vastel:JobMaxAttempts"] = "3",
        ["Vastel:JobLease"] = "00:00:01.500",
    };

    [Theory]
    [MemberData(nameof(Database.Available), MemberType = typeof(Database))]
    public async Task A_failing_job_is_retried_and_succeeds_within_the_attempt_limit(string database)
    {
        var reconstructor = new ScriptedReconstructor(ScriptedReconstructor.Step.Throw, ScriptedReconstructor.Step.Throw, ScriptedReconstructor.Step.Succeed);
        await using var backend = await TestBackend.StartAsync(database, FastJobs, s => s.AddSingleton<IFootReconstructor>(reconstructor));
        var folder = Guid.NewGuid().ToString("D");
        await MeasurementFiles.UploadAllAsync(backend, folder);

        using var model = await UploadTests.WaitForModelAsync(backend, folder);
        Assert.Equal(3, reconstructor.Calls.Count);
        var job = await backend.QueryAsync(db => db.ReconstructionJobs.AsNoTracking().SingleAsync());
        Assert.Equal((JobState.Done, 3), (job.State, job.Attempts));
    }

    [Theory]
    [InlineData(ScriptedReconstructor.Step.Throw, 3)] // a fault that may pass: tried up to the limit
    [InlineData(ScriptedReconstructor.Step.Refuse, 1)] // photos that cannot give a foot: not tried again
    public async Task A_job_that_keeps_failing_ends_failed_with_its_reason_and_no_model(ScriptedReconstructor.Step step, int calls)
    {
        var reconstructor = new ScriptedReconstructor(Enumerable.Repeat(step, 5).ToArray());
        await using var backend = await TestBackend.StartAsync(settings: FastJobs, services: s => s.AddSingleton<IFootReconstructor>(reconstructor));
        var folder = Guid.NewGuid().ToString("D");
        await MeasurementFiles.UploadAllAsync(backend, folder);

        var job = await WaitForStateAsync(backend, JobState.Failed);
        Assert.Equal(calls, reconstructor.Calls.Count);
        Assert.False(string.IsNullOrEmpty(job.Error));
        await Task.Delay(300);
        Assert.Equal(calls, reconstructor.Calls.Count);
        using var download = await MeasurementFiles.DownloadAsync(backend, folder);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, download.StatusCode);
    }

    public enum Interruption
    {
        /// <summary>The service was stopped in the middle of the job.</summary>
        Stopped,

        /// <summary>The process died: the job is left running under a worker that never comes back.</summary>
        Crashed,
    }

    [Theory]
    [InlineData(Interruption.Stopped)]
    [InlineData(Interruption.Crashed)]
    public async Task A_job_that_was_running_when_the_service_went_away_runs_again_after_a_restart(Interruption interruption)
    {
        var hanging = new ScriptedReconstructor(ScriptedReconstructor.Step.Hang);
        var first = await TestBackend.StartAsync(settings: FastJobs, services: s => s.AddSingleton<IFootReconstructor>(hanging));
        var folder = Guid.NewGuid().ToString("D");
        await MeasurementFiles.UploadAllAsync(first, folder);
        await hanging.Started.Task.WaitAsync(TimeSpan.FromSeconds(20));

        if (interruption == Interruption.Crashed)
        {
            // What a killed process leaves behind: the row still running, owned by a worker that is gone.
            await first.QueryAsync(db => db.ReconstructionJobs.ExecuteUpdateAsync(u => u
                .SetProperty(j => j.ClaimedBy, "worker-of-a-dead-process")
                .SetProperty(j => j.LeaseUntil, DateTime.UtcNow.AddSeconds(1))));
        }

        var place = await first.StopAsync();
        var running = await ReadJobAsync(place);
        Assert.Equal(interruption == Interruption.Crashed ? JobState.Running : JobState.Queued, running.State);

        var working = new ScriptedReconstructor();
        await using var second = await TestBackend.StartAsync(settings: FastJobs, services: s => s.AddSingleton<IFootReconstructor>(working), reuse: place);
        using var model = await UploadTests.WaitForModelAsync(second, folder);
        Assert.Equal(ScriptedReconstructor.ModelOf(folder), await model.Content.ReadAsByteArrayAsync());
        Assert.Single(working.Calls);
    }

    [PostgresFact]
    public async Task Two_instances_on_one_database_run_every_job_exactly_once()
    {
        var shared = Directory.CreateTempSubdirectory("vastel-shared-files-").FullName;
        var secondData = Directory.CreateTempSubdirectory("vastel-b-").FullName;
        var settings = new Dictionary<string, string?>(FastJobs) { ["Vastel:FilesDir"] = shared };
        var slowA = new CountingReconstructor();
        var slowB = new CountingReconstructor();
        try
        {
            await using var a = await TestBackend.StartAsync(Database.Postgres, settings, s => s.AddSingleton<IFootReconstructor>(slowA));
            await using var b = await TestBackend.StartAsync(Database.Postgres, settings, s => s.AddSingleton<IFootReconstructor>(slowB), reuse: a.Here with { DataDir = secondData }, adopt: false);

            var folders = Enumerable.Range(0, 8).Select(_ => Guid.NewGuid().ToString("D")).ToList();
            await Task.WhenAll(folders.Select((f, i) => MeasurementFiles.UploadAllAsync(i % 2 == 0 ? a : b, f)));
            foreach (var folder in folders)
            {
                using var model = await UploadTests.WaitForModelAsync(b, folder, seconds: 40);
            }

            var all = slowA.Folders.Concat(slowB.Folders).ToList();
            Assert.Equal(folders.Order(), all.Order());
        }
        finally
        {
            Directory.Delete(shared, recursive: true);
            Directory.Delete(secondData, recursive: true);
        }
    }

    private static async Task<ReconstructionJobRow> WaitForStateAsync(TestBackend backend, JobState state)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            var job = await backend.QueryAsync(db => db.ReconstructionJobs.AsNoTracking().SingleAsync());
            if (job.State == state || DateTime.UtcNow > deadline)
            {
                Assert.Equal(state, job.State);
                return job;
            }

            await Task.Delay(50);
        }
    }

    private static async Task<ReconstructionJobRow> ReadJobAsync(TestBackend.Place place)
    {
        var options = new DbContextOptionsBuilder<Infrastructure.SqliteBackendDbContext>()
            .UseSqlite($"Data Source={Path.Combine(place.DataDir, "vastel.db")}").Options;
        await using var db = new Infrastructure.SqliteBackendDbContext(options);
        return await db.ReconstructionJobs.AsNoTracking().SingleAsync();
    }

    /// <summary>Takes a while per job so that two workers overlap, and notes every folder it was given.</summary>
    private sealed class CountingReconstructor : IFootReconstructor
    {
        public System.Collections.Concurrent.ConcurrentQueue<string> Folders { get; } = new();

        public async Task<byte[]> ReconstructAsync(FootPhotoSet photos, CancellationToken ct)
        {
            Folders.Enqueue(photos.Folder);
            await Task.Delay(200, ct);
            return ScriptedReconstructor.ModelOf(photos.Folder);
        }
    }
}
