using System.Security.Cryptography.X509Certificates;
using Vastel.Devices.Identity;
using Vastel.Engine;

namespace Vastel_Server;

/// <summary>
/// The sign-in stand-in against the local identity provider of whichever service the app uses at the moment of
/// signing in (the embedded one may come up after the first look at this), with the session in the data folder.
/// </summary>
public sealed class BackendSignIn(string providerName, string provider, Func<IAccountPrompt> prompt) : ISignInService, IDisposable
{
    private LocalOpenIdSignIn? current;
    private string? currentUrl;
    private X509Certificate2Collection? currentRoots;

    public SignInConfiguration Configuration { get; set; } = new() { RequestEmail = true, RequestIdToken = true, RequestProfile = true };

    public Task<SignInAccount> SignInSilentlyAsync(CancellationToken cancellation = default) => Current().SignInSilentlyAsync(cancellation);

    public Task<SignInAccount> SignInAsync(CancellationToken cancellation = default) => Current().SignInAsync(cancellation);

    public void SignOut() => Current().SignOut();

    public void Dispose() => current?.Dispose();

    private LocalOpenIdSignIn Current()
    {
        var url = Authorization.BaseUrl.TrimEnd('/') + "/idp/" + provider + "/token";
        var roots = WebRequest.TrustedRoots;
        if (current is null || url != currentUrl || !ReferenceEquals(roots, currentRoots))
        {
            current?.Dispose();
            current = new LocalOpenIdSignIn(providerName, new Uri(url), DataFolder.Combine("identity", provider + "-session.json"), new Deferred(prompt), roots);
            currentUrl = url;
            currentRoots = roots;
        }

        current.Configuration = Configuration;
        return current;
    }

    /// <summary>Reads the app's sign-in window at the moment of asking.</summary>
    private sealed class Deferred(Func<IAccountPrompt> prompt) : IAccountPrompt
    {
        public Task<AccountDetails?> AskAsync(string providerName, AccountDetails? suggestion, CancellationToken cancellation) =>
            prompt().AskAsync(providerName, suggestion, cancellation);
    }
}
