/*
 * Registers accounts, looks them up by external identity or id, and stores and lists foot records.
 * RegisterAsync runs cheap lookups first, then takes the write gate and inserts the rows in one
 * transaction, leaving the unique indexes to settle what the lookups missed. Both writing methods
 * hold their turn of the gate until they return. Both also take fields such as Email and Lr as
 * non-null, so records must meet RecordRules before they get here. Reads are untracked and return
 * app records, not rows.
 */
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Vastel.Backend.Identity;
using Vastel.Backend.Infrastructure;
using Vastel.Backend.Infrastructure.Entities;
using Vastel.Backend.Records;

namespace Vastel.Backend.Accounts;

/// <summary>Accounts, their identities and their foot records.</summary>
internal sealed class AccountStore(BackendDbContext db, WriteGate writes, TimeProvider clock, ILogger<AccountStore> log)
{
    /// <summary>
    /// The hash text carries its own salt and parameters, so a single shared instance serves all
    /// accounts and the row needs one column.
    /// </summary>
    private static readonly PasswordHasher<UserRow> Hasher = new();

    /// <summary>
    /// When both the identity and the e-mail are known, the result is IdentityTaken, because the
    /// identity is checked first.
    /// </summary>
    public enum RegistrationOutcome
    {
        Created,
        EmailTaken,
        IdentityTaken,
    }

    /// <summary>
    /// Issuer and subject are matched together. The cast to int? makes a missing link come back as
    /// null; without it FirstOrDefault would give 0, which looks like an id.
    /// </summary>
    public Task<int?> FindUserByIdentityAsync(VerifiedIdentity identity, CancellationToken ct) =>
        db.ExternalIdentities.AsNoTracking()
            .Where(i => i.Issuer == identity.Issuer && i.Subject == identity.Subject)
            .Select(i => (int?)i.UserId)
            .FirstOrDefaultAsync(ct);

    public async Task<User?> GetUserAsync(int userId, CancellationToken ct)
    {
        var row = await db.Users.AsNoTracking().FirstOrDefaultAsync(u => u.Id == userId, ct).ConfigureAwait(false);
        return row is null ? null : ToRecord(row);
    }

    /// <summary>Creates the account (and links the identity when there is one); an e-mail or identity already known is a conflict.</summary>
    public async Task<RegistrationOutcome> RegisterAsync(User user, VerifiedIdentity? identity, CancellationToken ct)
    {
        var emailKey = user.Email!.Trim().ToLowerInvariant();
        if (identity is not null && await FindUserByIdentityAsync(identity, ct).ConfigureAwait(false) is not null)
        {
            return RegistrationOutcome.IdentityTaken;
        }

        if (await db.Users.AnyAsync(u => u.EmailKey == emailKey, ct).ConfigureAwait(false))
        {
            return RegistrationOutcome.EmailTaken;
        }

        var now = clock.GetUtcNow().UtcDateTime;
        var row = new UserRow
        {
            EmailKey = emailKey,
            Email = user.Email.Trim(),
            EmailApr = false,
            First = user.First!.Trim(),
            Last = user.Last!.Trim(),
            Sex = user.Sex!,
            Country = user.Country!,
            Lang = user.Lang!,
            EmailNotif = user.Email_Notif,
            PushNotif = user.Push_Notif,
            ResetCode = 0,
            CreatedAt = now,
        };
        // An account without a password keeps PasswordHash unset instead of storing the hash of an
        // empty string.
        if (!string.IsNullOrEmpty(user.Password))
        {
            row.PasswordHash = Hasher.HashPassword(row, user.Password);
        }

        // A retrying strategy refuses a transaction opened outside it, so the whole transaction
        // runs inside its delegate as one unit.
        var strategy = db.Database.CreateExecutionStrategy();
        using var turn = await writes.EnterAsync(ct).ConfigureAwait(false);
        try
        {
            await strategy.ExecuteAsync(async () =>
            {
                await using var tx = await db.Database.BeginTransactionAsync(ct).ConfigureAwait(false);
                db.Users.Add(row);
                // This save comes first because the database generates row.Id, which the identity
                // row needs. The transaction keeps an account from staying behind if the second
                // save fails.
                await db.SaveChangesAsync(ct).ConfigureAwait(false);
                if (identity is not null)
                {
                    db.ExternalIdentities.Add(new ExternalIdentityRow
                    {
                        UserId = row.Id,
                        Issuer = identity.Issuer,
                        Subject = identity.Subject,
                        TokenType = (int)identity.Kind,
                        CreatedAt = now,
                    });
                    await db.SaveChangesAsync(ct).ConfigureAwait(false);
                }

                await tx.CommitAsync(ct).ConfigureAwait(false);
            }).ConfigureAwait(false);
        }
        catch (DbUpdateException)
        {
            // Two registrations raced past the checks above; the unique indexes decided which one stays.
            db.ChangeTracker.Clear();
            log.LogInformation("Registration lost a race on a unique key");
            // The exception does not say in a portable way which key collided, so the identity is
            // looked up again; if it is now linked, the other registration took it.
            return identity is not null && await FindUserByIdentityAsync(identity, ct).ConfigureAwait(false) is not null
                ? RegistrationOutcome.IdentityTaken
                : RegistrationOutcome.EmailTaken;
        }

        return RegistrationOutcome.Created;
    }

    /// <summary>
    /// Returns the id the database gave the new row. Num continues the account's count over left
    /// and right feet together: with three records stored, the next gets 4.
    /// </summary>
    public async Task<int> SaveFootAsync(int userId, Foot foot, CancellationToken ct)
    {
        // The gate is entered before counting, so the count and the insert that depends on it
        // share one turn.
        using var turn = await writes.EnterAsync(ct).ConfigureAwait(false);
        var count = await db.Feet.CountAsync(f => f.UserId == userId, ct).ConfigureAwait(false);
        var row = new FootRow
        {
            UserId = userId,
            Lr = foot.Lr!,
            Num = count + 1,
            Path = foot.Path,
            Application = foot.Application,
            Length = foot.Length,
            Width = foot.Width,
            Beam = foot.Beam,
            Arches = foot.Arches,
            Heal = foot.Heal,
            Shin = foot.Shin,
            CreatedAt = clock.GetUtcNow().UtcDateTime,
        };
        db.Feet.Add(row);
        await db.SaveChangesAsync(ct).ConfigureAwait(false);
        return row.Id;
    }

    /// <summary>
    /// Oldest first, by id; an account without records gives an empty list.
    /// </summary>
    public Task<List<Foot>> GetFeetAsync(int userId, CancellationToken ct) =>
        db.Feet.AsNoTracking()
            .Where(f => f.UserId == userId)
            .OrderBy(f => f.Id)
            .Select(f => new Foot
            {
                Id = f.Id,
                Lr = f.Lr,
                Num = f.Num,
                Path = f.Path,
                Status = f.Status,
                Error = f.Error,
                Application = f.Application,
                Length = f.Length,
                Width = f.Width,
                Beam = f.Beam,
                Arches = f.Arches,
                Heal = f.Heal,
                Shin = f.Shin,
            })
            .ToListAsync(ct);

    /// <summary>
    /// Password is set to null and the hash is not carried over, so neither leaves the store with
    /// the record.
    /// </summary>
    private static User ToRecord(UserRow row) => new()
    {
        Id = row.Id,
        Password = null,
        Email = row.Email,
        EmailApr = row.EmailApr,
        First = row.First,
        Last = row.Last,
        Sex = row.Sex,
        Country = row.Country,
        Lang = row.Lang,
        Email_Notif = row.EmailNotif,
        Push_Notif = row.PushNotif,
        Reset_Code = row.ResetCode,
    };
}
