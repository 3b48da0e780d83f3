namespace Vastel.Devices.Identity;

/// <summary>What the app asks of a sign-in: which parts of the account, and the client id the ID token is issued for.</summary>
public sealed class SignInConfiguration
{
    public bool RequestEmail { get; set; }

    public bool RequestIdToken { get; set; }

    public bool RequestProfile { get; set; }

    /// <summary>The audience of the ID token (the app's OAuth web client id); the provider's default when empty.</summary>
    public string? WebClientId { get; set; }
}
