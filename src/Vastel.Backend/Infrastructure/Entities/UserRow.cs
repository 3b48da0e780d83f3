/*
 * Holds one account: its e-mail, password hash, profile and notification choices.
 */
namespace Vastel.Backend.Infrastructure.Entities;

internal sealed class UserRow
{
    public int Id { get; set; }

    /// <summary>Lower-cased e-mail, the uniqueness key of accounts.</summary>
    public string EmailKey { get; set; } = "";
    /// <summary>
    /// Not unique by itself; the unique index covers EmailKey, so the two have to change together.
    /// </summary>
    public string Email { get; set; } = "";
    /// <summary>
    /// Null is allowed, so an account can exist without a password.
    /// </summary>
    public string? PasswordHash { get; set; }
    public bool EmailApr { get; set; }
    public string First { get; set; } = "";
    public string Last { get; set; } = "";
    public string Sex { get; set; } = "";
    public string Country { get; set; } = "";
    public string Lang { get; set; } = "";
    public bool EmailNotif { get; set; }
    public bool PushNotif { get; set; }
    public int ResetCode { get; set; }
    public DateTime CreatedAt { get; set; }
}
