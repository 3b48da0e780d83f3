namespace Vastel.Devices.Identity;

/// <summary>A signed-in account as a sign-in service hands it over: e-mail, the signed ID token and the names.</summary>
public sealed record SignInAccount(string? Email, string? IdToken, string? GivenName, string? FamilyName)
{
    /// <summary>What a failed or cancelled sign-in leaves: every field null.</summary>
    public static SignInAccount Empty { get; } = new(null, null, null, null);
}
