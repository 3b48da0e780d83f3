namespace Vastel.Backend.Infrastructure.Entities;

/// <summary>A verified Google/Apple-like identity (issuer + subject) linked to one account.</summary>
internal sealed class ExternalIdentityRow
{
    public long Id { get; set; }
    public int UserId { get; set; }
    public string Issuer { get; set; } = "";
    public string Subject { get; set; } = "";
    public int TokenType { get; set; }
    public DateTime CreatedAt { get; set; }
}
