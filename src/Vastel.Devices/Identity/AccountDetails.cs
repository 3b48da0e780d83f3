namespace Vastel.Devices.Identity;

/// <summary>What the sign-in window asks for: the account's e-mail and names.</summary>
public sealed record AccountDetails(string Email, string? GivenName, string? FamilyName);
