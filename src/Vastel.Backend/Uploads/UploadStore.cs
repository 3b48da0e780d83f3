using Microsoft.EntityFrameworkCore;
using Vastel.Backend.Files;
using Vastel.Backend.Infrastructure;
using Vastel.Backend.Infrastructure.Entities;

namespace Vastel.Backend.Uploads;

/// <summary>
/// Keeps accepted measurement files and queues the folder's reconstruction once all six are in. The job's
/// unique folder key makes "once" hold when the last two files arrive together or a file is sent again.
/// </summary>
internal sealed class UploadStore(BackendDbContext db, IFileStore files, WriteGate writes, TimeProvider clock)
{
    public async Task AcceptAsync(string folder, string fileName, byte[] content, CancellationToken ct)
    {
        await files.WriteAsync(UploadNames.FileKey(folder, fileName), content, ct).ConfigureAwait(false);
        var now = clock.GetUtcNow().UtcDateTime;
        using var turn = await writes.EnterAsync(ct).ConfigureAwait(false);
        await InsertOnceAsync(() => db.UploadFolders.AnyAsync(f => f.Folder == folder, ct), new UploadFolderRow { Folder = folder, CreatedAt = now }, ct).ConfigureAwait(false);
        var updated = await db.UploadFiles.Where(f => f.Folder == folder && f.FileName == fileName)
            .ExecuteUpdateAsync(u => u.SetProperty(f => f.Size, content.LongLength).SetProperty(f => f.UploadedAt, now), ct).ConfigureAwait(false);
        if (updated == 0)
        {
            await InsertOnceAsync(() => db.UploadFiles.AnyAsync(f => f.Folder == folder && f.FileName == fileName, ct), new UploadFileRow { Folder = folder, FileName = fileName, Size = content.LongLength, UploadedAt = now }, ct).ConfigureAwait(false);
        }

        var count = await db.UploadFiles.CountAsync(f => f.Folder == folder, ct).ConfigureAwait(false);
        if (count == UploadNames.FileCount)
        {
            await InsertOnceAsync(() => db.ReconstructionJobs.AnyAsync(j => j.Folder == folder, ct), new ReconstructionJobRow { Folder = folder, State = JobState.Queued, NotBefore = now, CreatedAt = now }, ct).ConfigureAwait(false);
        }
    }

    /// <summary>True once the folder's model file is in the store.</summary>
    public async Task<bool> ModelReadyAsync(string folder, CancellationToken ct) =>
        await db.ReconstructionJobs.AnyAsync(j => j.Folder == folder && j.State == JobState.Done, ct).ConfigureAwait(false)
        && files.Exists(UploadNames.ModelKey(folder));

    /// <summary>Adds the row unless it exists; losing a race to another request that added it is fine.</summary>
    private async Task InsertOnceAsync<T>(Func<Task<bool>> exists, T row, CancellationToken ct)
        where T : class
    {
        if (await exists().ConfigureAwait(false))
        {
            return;
        }

        db.Add(row);
        try
        {
            await db.SaveChangesAsync(ct).ConfigureAwait(false);
        }
        catch (DbUpdateException)
        {
            db.ChangeTracker.Clear();
            if (!await exists().ConfigureAwait(false))
            {
                throw;
            }
        }
    }
}
