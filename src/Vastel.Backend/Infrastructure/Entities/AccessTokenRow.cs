namespace Vastel.Backend.Infrastructure.Entities;

/// <summary>An issued access token; only its SHA-256 hash is kept.</summary>
internal sealed class AccessTokenRow
{
    public long Id { get; set; }
    public int UserId { get; set; }
    public byte[] Hash { get; set; } = [];
    public DateTime CreatedAt { get; set; }
    public DateTime ExpiresAt { get; set; }
}
