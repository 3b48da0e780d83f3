using System.Security.Cryptography.X509Certificates;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vastel.Engine;

namespace Vastel.Devices.Identity;

/// <summary>
/// The Google or Apple sign-in stand-in: the sign-in window asks for the account, the configured identity
/// provider signs an ID token for it, and the session is kept in the data folder for silent sign-in. A silent
/// sign-in reuses the stored token while it is fresh and otherwise asks the provider for a new one for the same
/// account, without a window.
/// </summary>
public sealed class LocalOpenIdSignIn : ISignInService, IDisposable
{
    /// <summary>A stored token this close to its expiry is replaced rather than handed out.</summary>
    public static readonly TimeSpan FreshnessMargin = TimeSpan.FromMinutes(5);

    private readonly HttpClient client;
    private readonly Uri tokenAddress;
    private readonly IAccountPrompt prompt;
    private readonly SessionStore session;

    /// <param name="providerName">"Google" or "Apple", for the window and the log.</param>
    /// <param name="tokenAddress">The provider's endpoint that signs an ID token for an e-mail and names.</param>
    /// <param name="sessionFile">Where the session is kept (owner-only).</param>
    /// <param name="prompt">The sign-in window.</param>
    /// <param name="trustedRoots">Extra roots for the provider's certificate (the embedded service's authority).</param>
    public LocalOpenIdSignIn(string providerName, Uri tokenAddress, string sessionFile, IAccountPrompt prompt, X509Certificate2Collection? trustedRoots = null)
    {
        ProviderName = providerName;
        this.tokenAddress = tokenAddress;
        this.prompt = prompt;
        session = new SessionStore(sessionFile);
        client = new HttpClient(Vastel.Engine.CertificateTrust.CreateHandler(trustedRoots)) { Timeout = TimeSpan.FromSeconds(30) };
    }

    public string ProviderName { get; }

    public SignInConfiguration Configuration { get; set; } = new() { RequestEmail = true, RequestIdToken = true, RequestProfile = true };

    public async Task<SignInAccount> SignInSilentlyAsync(CancellationToken cancellation = default)
    {
        var stored = session.Load() ?? throw new SignInException(SignInException.SignInRequired, "SIGN_IN_REQUIRED", $"No {ProviderName} session on this computer");
        if (stored.IdToken is { } token && IsFresh(token))
        {
            return Shape(stored);
        }

        var renewed = await SignAsync(new AccountDetails(stored.Email!, stored.GivenName, stored.FamilyName), cancellation).ConfigureAwait(false);
        session.Save(renewed);
        return Shape(renewed);
    }

    public async Task<SignInAccount> SignInAsync(CancellationToken cancellation = default)
    {
        var last = session.Load();
        var suggestion = last is null ? null : new AccountDetails(last.Email!, last.GivenName, last.FamilyName);
        var details = await prompt.AskAsync(ProviderName, suggestion, cancellation).ConfigureAwait(false)
            ?? throw new OperationCanceledException($"{ProviderName} sign-in cancelled");
        var account = await SignAsync(details, cancellation).ConfigureAwait(false);
        session.Save(account);
        Log.Info($"{ProviderName} sign-in: session stored");
        return Shape(account);
    }

    public void SignOut()
    {
        session.Delete();
        Log.Info($"{ProviderName} sign-in: signed out");
    }

    public void Dispose() => client.Dispose();

    /// <summary>
    /// True while the token's expiry ("exp" of its claims) is more than <see cref="FreshnessMargin"/> away; an
    /// unreadable token is not fresh. The signature is the service's business: it verifies every token it is given.
    /// </summary>
    public static bool IsFresh(string idToken)
    {
        var parts = idToken.Split('.');
        if (parts.Length != 3)
        {
            return false;
        }

        try
        {
            var claims = JObject.Parse(Encoding.UTF8.GetString(Base64Url(parts[1])));
            return claims["exp"] is { Type: JTokenType.Integer or JTokenType.Float } exp
                && DateTimeOffset.FromUnixTimeSeconds((long)exp) > DateTimeOffset.UtcNow + FreshnessMargin;
        }
        catch (Exception e) when (e is FormatException or JsonException or ArgumentOutOfRangeException or OverflowException)
        {
            return false;
        }
    }

    private static byte[] Base64Url(string s)
    {
        var b = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(b.PadRight(b.Length + ((4 - (b.Length % 4)) % 4), '='));
    }

    private async Task<SignInAccount> SignAsync(AccountDetails details, CancellationToken cancellation)
    {
        var body = JsonConvert.SerializeObject(new
        {
            email = details.Email,
            given_name = details.GivenName,
            family_name = details.FamilyName,
            audience = string.IsNullOrEmpty(Configuration.WebClientId) ? null : Configuration.WebClientId,
        });
        HttpResponseMessage response;
        try
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            response = await client.PostAsync(tokenAddress, content, cancellation).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new SignInException(SignInException.NetworkError, "NETWORK_ERROR", $"{ProviderName} sign-in: the identity provider is unreachable ({e.Message})", e);
        }
        catch (TaskCanceledException e) when (!cancellation.IsCancellationRequested)
        {
            throw new SignInException(SignInException.NetworkError, "NETWORK_ERROR", $"{ProviderName} sign-in: the identity provider did not answer", e);
        }

        using (response)
        {
            var text = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new SignInException(SignInException.NetworkError, "NETWORK_ERROR", $"{ProviderName} sign-in refused: {(int)response.StatusCode} {Shorten(text)}");
            }

            string? token;
            try
            {
                token = JObject.Parse(text).Value<string>("id_token");
            }
            catch (JsonException e)
            {
                throw new SignInException(SignInException.InternalError, "INTERNAL_ERROR", $"{ProviderName} sign-in: unreadable answer ({e.Message})", e);
            }

            if (string.IsNullOrEmpty(token))
            {
                throw new SignInException(SignInException.InternalError, "INTERNAL_ERROR", $"{ProviderName} sign-in: the answer holds no ID token");
            }

            return new SignInAccount(details.Email, token, details.GivenName, details.FamilyName);
        }
    }

    /// <summary>Only what the configuration asks for is handed out.</summary>
    private SignInAccount Shape(SignInAccount a) => new(
        Configuration.RequestEmail ? a.Email : null,
        Configuration.RequestIdToken ? a.IdToken : null,
        Configuration.RequestProfile ? a.GivenName : null,
        Configuration.RequestProfile ? a.FamilyName : null);

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200];
}
