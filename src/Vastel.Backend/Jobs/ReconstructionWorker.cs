/*
 * Runs a background loop that claims a job, loads its photos and camera rotations, has them
 * reconstructed and stores the model. While a job runs, a second task renews its lease, and both
 * share one cancellation source, so a lost lease stops the work and finished work stops the
 * renewals. The outcome is written to the job row only after the renewal task has ended. Each
 * database step resolves JobQueue from its own scope, so no context is shared between the loop and
 * the renewal task.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Vastel.Backend.Files;
using Vastel.Backend.Hosting;
using Vastel.Backend.Uploads;

namespace Vastel.Backend.Jobs;

/// <summary>
/// Claims reconstruction jobs one at a time, runs the reconstructor while renewing the job's lease, and writes the
/// foot model into the file store. A job interrupted by a stop is handed back; one lost with a crashed process
/// comes back when its lease lapses. Without a registered reconstructor it claims nothing.
/// </summary>
internal sealed class ReconstructionWorker(
    IServiceScopeFactory scopes,
    IFileStore files,
    IOptions<BackendSettings> settings,
    ILogger<ReconstructionWorker> log,
    IFootReconstructor? reconstructor = null) : BackgroundService
{
    /// <summary>
    /// Stored as ClaimedBy and compared on each renew, complete, fail and release, so it must stay
    /// the same for this instance's lifetime. The GUID keeps it distinct even if a restarted
    /// process gets the same process id.
    /// </summary>
    private readonly string worker = $"{Environment.MachineName}/{Environment.ProcessId}/{Guid.NewGuid():N}";

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (reconstructor is null)
        {
            log.LogInformation("No foot reconstructor registered: reconstruction jobs stay queued");
            return;
        }

        var poll = settings.Value.JobPollInterval;
        while (!stoppingToken.IsCancellationRequested)
        {
            ClaimedJob? job;
            try
            {
                await using var scope = scopes.CreateAsyncScope();
                job = await scope.ServiceProvider.GetRequiredService<JobQueue>().ClaimAsync(worker, stoppingToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A failed claim is treated like an empty queue: the loop waits one poll interval
                // and tries again, so a database outage does not end the worker.
                log.LogWarning(e, "Claiming a reconstruction job failed");
                job = null;
            }

            // The delay applies only when nothing was claimed; after a job the loop claims again
            // at once, so a backlog drains without pauses.
            if (job is null)
            {
                try
                {
                    await Task.Delay(poll, stoppingToken).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                continue;
            }

            await RunAsync(job, reconstructor, stoppingToken).ConfigureAwait(false);
        }
    }

    private async Task RunAsync(ClaimedJob job, IFootReconstructor reconstructor, CancellationToken stoppingToken)
    {
        // Cancelled by a service stop, by the heartbeat when the lease is lost, or below once the
        // work has ended.
        using var running = CancellationTokenSource.CreateLinkedTokenSource(stoppingToken);
        // Started before the files are loaded, so loading time is covered by renewals too.
        var heartbeat = KeepLeaseAsync(job, running);
        string? failure = null;
        var retry = true;
        try
        {
            var photos = await LoadAsync(job.Folder, running.Token).ConfigureAwait(false);
            var model = await reconstructor.ReconstructAsync(photos, running.Token).ConfigureAwait(false);
            await files.WriteAsync(UploadNames.ModelKey(job.Folder), model, running.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (running.IsCancellationRequested)
        {
            // Null here means shutdown and leads to the release below. Otherwise the heartbeat
            // cancelled the work because the row was no longer this worker's.
            failure = stoppingToken.IsCancellationRequested ? null : "Lease lost to another worker.";
        }
        catch (ReconstructionFailedException e)
        {
            failure = e.Message;
            // The same photos would fail again, so the job goes straight to failed however many
            // attempts remain.
            retry = false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning(e, "Reconstruction of {Folder} failed (attempt {Attempt})", job.Folder, job.Attempts);
            failure = $"{e.GetType().Name}: {e.Message}";
        }

        // Stop the heartbeat and wait for it before recording the outcome, so that no renewal
        // overlaps the final update. The wait does not throw on this cancellation, because
        // KeepLeaseAsync catches it.
        await running.CancelAsync().ConfigureAwait(false);
        await heartbeat.ConfigureAwait(false);

        await using var scope = scopes.CreateAsyncScope();
        var queue = scope.ServiceProvider.GetRequiredService<JobQueue>();
        // The final updates take CancellationToken.None, since the stopping token may already be
        // cancelled and would abort them, leaving the job running until its lease lapsed.
        if (stoppingToken.IsCancellationRequested && failure is null)
        {
            // The service is stopping in the middle of the job: hand it back at once for the next start.
            await queue.ReleaseAsync(job, worker, CancellationToken.None).ConfigureAwait(false);
            log.LogInformation("Reconstruction of {Folder} handed back at shutdown", job.Folder);
        }
        else if (failure is null)
        {
            await queue.CompleteAsync(job, worker, CancellationToken.None).ConfigureAwait(false);
            log.LogInformation("Foot model of {Folder} is ready", job.Folder);
        }
        else
        {
            // After a lost lease this matches no row once another worker holds the job, because
            // the queue filters on ClaimedBy, so the new holder's state is left alone.
            await queue.FailAsync(job, worker, failure, retry, CancellationToken.None).ConfigureAwait(false);
            log.LogWarning("Reconstruction of {Folder} failed: {Reason}", job.Folder, failure);
        }
    }

    private async Task KeepLeaseAsync(ClaimedJob job, CancellationTokenSource running)
    {
        // Renewing at a third of the lease leaves room for slow calls: a 90-second lease is
        // renewed about every 30 seconds.
        var every = settings.Value.JobLease / 3;
        try
        {
            while (true)
            {
                await Task.Delay(every, running.Token).ConfigureAwait(false);
                await using var scope = scopes.CreateAsyncScope();
                // False means the row is no longer running under this worker, so the
                // reconstruction is cancelled rather than finished alongside the new holder.
                if (!await scope.ServiceProvider.GetRequiredService<JobQueue>().RenewAsync(job, worker, running.Token).ConfigureAwait(false))
                {
                    await running.CancelAsync().ConfigureAwait(false);
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The job ended (or the service stops); nothing more to renew.
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning(e, "Renewing the lease of {Folder} failed", job.Folder);
        }
    }

    /// <summary>
    /// Pairs photo i with parameter file i, so both name lists must keep the same order and length.
    /// A missing file or unreadable parameters raises ReconstructionFailedException, which fails
    /// the job without a retry.
    /// </summary>
    private async Task<FootPhotoSet> LoadAsync(string folder, CancellationToken ct)
    {
        var photos = new List<FootPhoto>();
        for (var i = 0; i < UploadNames.Photos.Count; i++)
        {
            var png = await files.ReadAllAsync(UploadNames.FileKey(folder, UploadNames.Photos[i]), ct).ConfigureAwait(false)
                ?? throw new ReconstructionFailedException($"{UploadNames.Photos[i]} is missing.");
            var csv = await files.ReadAllAsync(UploadNames.FileKey(folder, UploadNames.Params[i]), ct).ConfigureAwait(false)
                ?? throw new ReconstructionFailedException($"{UploadNames.Params[i]} is missing.");
            var rotation = CameraParamsCheck.Parse(csv, out var reason) ?? throw new ReconstructionFailedException(reason!);
            photos.Add(new FootPhoto(i, png, rotation));
        }

        return new FootPhotoSet(folder, photos);
    }
}
