using System.Security.Cryptography;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Vastel.Backend.Hosting;
using Vastel.Backend.Infrastructure;
using Vastel.Backend.Infrastructure.Entities;

namespace Vastel.Backend.Accounts;

/// <summary>Access tokens: 256 random bits handed out once, kept only as their SHA-256 hash, with an expiry.</summary>
internal sealed class AccessTokens(BackendDbContext db, WriteGate writes, IOptions<BackendSettings> settings, TimeProvider clock)
{
    public async Task<string> IssueAsync(int userId, CancellationToken ct)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow().UtcDateTime;
        db.AccessTokens.Add(new AccessTokenRow
        {
            UserId = userId,
            Hash = Hash(token),
            CreatedAt = now,
            ExpiresAt = now + settings.Value.AccessTokenLifetime,
        });
        using (await writes.EnterAsync(ct).ConfigureAwait(false))
        {
            // Each exchange hands out a fresh token; the account's lapsed ones go as the new one comes.
            await db.AccessTokens.Where(t => t.UserId == userId && t.ExpiresAt <= now).ExecuteDeleteAsync(ct).ConfigureAwait(false);
            await db.SaveChangesAsync(ct).ConfigureAwait(false);
        }

        return token;
    }

    /// <summary>The account of a bearer token, or null when the token is unknown or expired.</summary>
    public async Task<int?> ResolveAsync(string? token, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128)
        {
            return null;
        }

        var hash = Hash(token);
        var now = clock.GetUtcNow().UtcDateTime;
        var row = await db.AccessTokens.AsNoTracking()
            .Where(t => t.Hash == hash)
            .Select(t => new { t.UserId, t.ExpiresAt })
            .FirstOrDefaultAsync(ct).ConfigureAwait(false);
        return row is not null && row.ExpiresAt > now ? row.UserId : null;
    }

    /// <summary>The token of an "Authorization: Bearer ..." header, or null.</summary>
    public static string? FromHeader(string? header)
    {
        const string prefix = "Bearer ";
        return header is not null && header.StartsWith(prefix, StringComparison.Ordinal) ? header[prefix.Length..].Trim() : null;
    }

    internal static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
