using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Vastel.Backend.Hosting;
using Vastel.Backend.Infrastructure;
using Vastel.Backend.Infrastructure.Entities;

namespace Vastel.Backend.Jobs;

/// <summary>
/// The reconstruction job table. A claim takes the oldest job that is queued and due, or running with a lapsed
/// lease (its worker stopped), marks it running under this worker's lease and counts the attempt. PostgreSQL
/// claims with FOR UPDATE SKIP LOCKED so that instances never wait on each other; SQLite has one writer at a
/// time and claims inside a transaction with a conditional update.
/// </summary>
internal sealed class JobQueue(BackendDbContext db, WriteGate writes, IOptions<BackendSettings> settings, TimeProvider clock)
{
    private BackendSettings S => settings.Value;

    private DateTime Now => clock.GetUtcNow().UtcDateTime;

    public async Task<ClaimedJob?> ClaimAsync(string worker, CancellationToken ct)
    {
        var now = Now;
        var lease = now + S.JobLease;
        if (db.SupportsSkipLocked)
        {
            var claimed = await db.Database.SqlQuery<ClaimedJob>($"""
                UPDATE "ReconstructionJobs" SET "State" = {(int)JobState.Running}, "Attempts" = "Attempts" + 1,
                    "LeaseUntil" = {lease}, "ClaimedBy" = {worker}
                WHERE "Id" = (
                    SELECT "Id" FROM "ReconstructionJobs"
                    WHERE ("State" = {(int)JobState.Queued} AND "NotBefore" <= {now})
                       OR ("State" = {(int)JobState.Running} AND "LeaseUntil" < {now})
                    ORDER BY "Id" LIMIT 1
                    FOR UPDATE SKIP LOCKED)
                RETURNING "Id", "Folder", "Attempts"
                """).ToListAsync(ct).ConfigureAwait(false);
            return claimed.FirstOrDefault();
        }

        using var turn = await writes.EnterAsync(ct).ConfigureAwait(false);
        await using var tx = await db.Database.BeginTransactionAsync(ct).ConfigureAwait(false);
        var candidate = await Claimable(now).OrderBy(j => j.Id).Select(j => (long?)j.Id).FirstOrDefaultAsync(ct).ConfigureAwait(false);
        if (candidate is null)
        {
            return null;
        }

        var taken = await Claimable(now).Where(j => j.Id == candidate)
            .ExecuteUpdateAsync(u => u
                .SetProperty(j => j.State, JobState.Running)
                .SetProperty(j => j.Attempts, j => j.Attempts + 1)
                .SetProperty(j => j.LeaseUntil, lease)
                .SetProperty(j => j.ClaimedBy, worker), ct).ConfigureAwait(false);
        var job = taken == 1
            ? await db.ReconstructionJobs.AsNoTracking().Where(j => j.Id == candidate).Select(j => new ClaimedJob(j.Id, j.Folder, j.Attempts)).FirstAsync(ct).ConfigureAwait(false)
            : null;
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return job;
    }

    /// <summary>Keeps the job this worker's; false when it is no longer (the lease lapsed and another worker took it).</summary>
    public async Task<bool> RenewAsync(ClaimedJob job, string worker, CancellationToken ct)
    {
        using var turn = await writes.EnterAsync(ct).ConfigureAwait(false);
        return await Mine(job, worker).ExecuteUpdateAsync(u => u.SetProperty(j => j.LeaseUntil, Now + S.JobLease), ct).ConfigureAwait(false) == 1;
    }

    public async Task<int> CompleteAsync(ClaimedJob job, string worker, CancellationToken ct)
    {
        using var turn = await writes.EnterAsync(ct).ConfigureAwait(false);
        return await Mine(job, worker).ExecuteUpdateAsync(u => u
            .SetProperty(j => j.State, JobState.Done)
            .SetProperty(j => j.LeaseUntil, (DateTime?)null)
            .SetProperty(j => j.Error, (string?)null)
            .SetProperty(j => j.FinishedAt, Now), ct).ConfigureAwait(false);
    }

    /// <summary>Records a failure: queued again after a back-off while attempts remain, else failed for good.</summary>
    public async Task<int> FailAsync(ClaimedJob job, string worker, string reason, bool retry, CancellationToken ct)
    {
        using var turn = await writes.EnterAsync(ct).ConfigureAwait(false);
        var again = retry && job.Attempts < S.JobMaxAttempts;
        var clipped = reason.Length > 1000 ? reason[..1000] : reason;
        return await Mine(job, worker).ExecuteUpdateAsync(u => u
            .SetProperty(j => j.State, again ? JobState.Queued : JobState.Failed)
            .SetProperty(j => j.NotBefore, Now + (S.JobRetryDelay * job.Attempts))
            .SetProperty(j => j.LeaseUntil, (DateTime?)null)
            .SetProperty(j => j.Error, clipped)
            .SetProperty(j => j.FinishedAt, again ? null : Now), ct).ConfigureAwait(false);
    }

    /// <summary>Hands a job back on shutdown without counting the interrupted attempt.</summary>
    public async Task<int> ReleaseAsync(ClaimedJob job, string worker, CancellationToken ct)
    {
        using var turn = await writes.EnterAsync(ct).ConfigureAwait(false);
        return await Mine(job, worker).ExecuteUpdateAsync(u => u
            .SetProperty(j => j.State, JobState.Queued)
            .SetProperty(j => j.Attempts, j => j.Attempts - 1)
            .SetProperty(j => j.LeaseUntil, (DateTime?)null), ct).ConfigureAwait(false);
    }

    private IQueryable<ReconstructionJobRow> Claimable(DateTime now) =>
        db.ReconstructionJobs.Where(j =>
            (j.State == JobState.Queued && j.NotBefore <= now) ||
            (j.State == JobState.Running && j.LeaseUntil < now));

    private IQueryable<ReconstructionJobRow> Mine(ClaimedJob job, string worker) =>
        db.ReconstructionJobs.Where(j => j.Id == job.Id && j.State == JobState.Running && j.ClaimedBy == worker);
}
