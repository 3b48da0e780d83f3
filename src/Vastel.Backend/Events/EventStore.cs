/*
 * Checks analytics batches and stores them without repeats. Check has to pass before StoreAsync is
 * called, since StoreAsync takes the installation, the list and each event's id and name as
 * present. StoreAsync takes a turn at the write gate, drops ids repeated in the batch or already
 * in the database, and saves the remaining rows together with the installation's note. If that
 * save fails, it retries the event rows one at a time.
 */
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Vastel.Backend.Infrastructure;
using Vastel.Backend.Infrastructure.Entities;

namespace Vastel.Backend.Events;

/// <summary>Stores analytics batches; an event already stored for the installation is counted as a duplicate, not stored again.</summary>
internal sealed class EventStore(BackendDbContext db, WriteGate writes, TimeProvider clock)
{
    public const int MaxEvents = 500;
    public const int MaxPayloadChars = 16 * 1024;

    public sealed record Outcome(int Accepted, int Duplicates);

    /// <summary>The first broken rule of a batch, or null.</summary>
    public static string? Check(EventBatch batch)
    {
        if (batch.installation is not { Length: > 0 and <= 64 })
        {
            return "installation must hold 1 to 64 characters.";
        }

        if (batch.app is { Length: > 128 })
        {
            return "app is too long.";
        }

        if (batch.events is null || batch.events.Count > MaxEvents)
        {
            return $"events must be a list of at most {MaxEvents}.";
        }

        foreach (var e in batch.events)
        {
            if (e is null || e.id is not { Length: > 0 and <= 64 } || e.name is not { Length: > 0 and <= 128 } || e.kind is { Length: > 16 })
            {
                return "Every event needs an id (1 to 64 characters) and a name (1 to 128).";
            }

            // Measures the JSON text as it was sent, with its quotes and spaces, because that raw
            // text is what gets stored.
            if (e.payload is { } p && p.GetRawText().Length > MaxPayloadChars)
            {
                return $"An event payload is longer than {MaxPayloadChars} characters.";
            }
        }

        return null;
    }

    public async Task<Outcome> StoreAsync(EventBatch batch, CancellationToken ct)
    {
        var installation = batch.installation!;
        // Held until the method returns, retries included, so looking up known ids and inserting
        // the new ones happen in one turn.
        using var turn = await writes.EnterAsync(ct).ConfigureAwait(false);
        // Keeps the first event of each id; two rows with the same id in one batch would otherwise
        // both pass the look-up below.
        var fresh = batch.events!.DistinctBy(e => e.id).ToList();
        var ids = fresh.Select(e => e.id!).ToList();
        var known = await db.AnalyticsEvents.Where(e => e.InstallationId == installation && ids.Contains(e.EventId))
            .Select(e => e.EventId).ToListAsync(ct).ConfigureAwait(false);
        var now = clock.GetUtcNow().UtcDateTime;
        var rows = fresh.Where(e => !known.Contains(e.id!)).Select(e => new AnalyticsEventRow
        {
            InstallationId = installation,
            EventId = e.id!,
            Name = e.name!,
            Kind = e.kind,
            Payload = e.payload is { ValueKind: not JsonValueKind.Null } p ? p.GetRawText() : null,
            App = batch.app,
            OccurredAt = e.time.UtcDateTime,
            ReceivedAt = now,
        }).ToList();

        // Only changes tracked entities; the save below writes the note and the events in one
        // transaction.
        await NoteInstallationAsync(batch, now, ct).ConfigureAwait(false);
        db.AnalyticsEvents.AddRange(rows);
        try
        {
            await db.SaveChangesAsync(ct).ConfigureAwait(false);
            // Duplicates are what is left over: of 5 events with one repeated in the batch and one
            // already stored, 4 are fresh and 3 become rows, giving 3 accepted and 2 duplicates.
            return new Outcome(rows.Count, batch.events!.Count - rows.Count);
        }
        catch (DbUpdateException)
        {
            // The same batch arrived twice at once; store what the other request did not, one by one.
            db.ChangeTracker.Clear();
            var stored = 0;
            foreach (var row in rows)
            {
                db.AnalyticsEvents.Add(row);
                try
                {
                    await db.SaveChangesAsync(ct).ConfigureAwait(false);
                    stored++;
                }
                catch (DbUpdateException)
                {
                    // Without this the failed row would stay tracked as added, and each later save
                    // would try it again and fail with it.
                    db.ChangeTracker.Clear();
                }
            }

            return new Outcome(stored, batch.events!.Count - stored);
        }
    }

    /// <summary>Keeps per installation its entry name, when it was last heard of and the most events its queue reports dropped.</summary>
    private async Task NoteInstallationAsync(EventBatch batch, DateTime now, CancellationToken ct)
    {
        var row = await db.AnalyticsInstallations.FirstOrDefaultAsync(i => i.InstallationId == batch.installation, ct).ConfigureAwait(false);
        if (row is null)
        {
            db.AnalyticsInstallations.Add(new AnalyticsInstallationRow { InstallationId = batch.installation!, App = batch.app, Dropped = batch.dropped, LastSeen = now });
            return;
        }

        // A batch without an app name keeps the name already noted.
        row.App = batch.app ?? row.App;
        // The client sends a running total, so the larger value stands: with 7 stored, a late
        // batch that says 5 leaves 7.
        row.Dropped = Math.Max(row.Dropped, batch.dropped);
        row.LastSeen = now;
    }
}
