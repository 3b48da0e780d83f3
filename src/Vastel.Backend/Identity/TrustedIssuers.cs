/*
 * Maps a token kind and claimed issuer name to the accepted names, audiences and key source that
 * IdentityTokenVerifier checks against. The list is built once, at the first Find, and later
 * changes to the settings don't reach it. Issuers of the same group share an HttpClient, which
 * this class owns and disposes, but each has its own key cache.
 */
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.Protocols;
using Vastel.Backend.Certificates;
using Vastel.Backend.Hosting;
using Vastel.Backend.Records;

namespace Vastel.Backend.Identity;

/// <summary>
/// The issuers the exchange trusts, from the settings: the real Google and Apple ones when their client ids are
/// set, and the local provider's two when the stand-ins are on. Built on first use, once the service knows its
/// own address.
/// </summary>
internal sealed class TrustedIssuers : IDisposable
{
    private readonly Lazy<IReadOnlyList<TrustedIssuer>> all;
    private readonly List<HttpClient> clients = [];

    public TrustedIssuers(IOptions<BackendSettings> options, IServiceProvider services)
    {
        // The local issuers need the public address, which may be known only once the server
        // listens. Lazy keeps an exception from Build and throws it again, so the first Find must
        // not come earlier.
        all = new(() => Build(options.Value, services));
    }

    /// <summary>
    /// Kind and name must both match, case included: Google's issuer presented as an Apple token
    /// finds nothing.
    /// </summary>
    public TrustedIssuer? Find(TokenType kind, string? issuer) =>
        issuer is null ? null : all.Value.FirstOrDefault(i => i.Kind == kind && i.IssuerNames.Contains(issuer, StringComparer.Ordinal));

    public void Dispose()
    {
        foreach (var client in clients)
        {
            client.Dispose();
        }
    }

    private List<TrustedIssuer> Build(BackendSettings s, IServiceProvider services)
    {
        var list = new List<TrustedIssuer>();
        var publicClient = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        clients.Add(publicClient);
        if (!string.IsNullOrWhiteSpace(s.GoogleClientId))
        {
            // Google writes its issuer both with and without the scheme.
            var names = new List<string> { s.GoogleIssuer };
            if (s.GoogleIssuer.StartsWith("https://", StringComparison.Ordinal))
            {
                names.Add(s.GoogleIssuer["https://".Length..]);
            }

            list.Add(new TrustedIssuer(TokenType.Gmail, names, [s.GoogleClientId], Keys(s, s.GoogleMetadataAddress, publicClient)));
        }

        if (!string.IsNullOrWhiteSpace(s.AppleClientId))
        {
            list.Add(new TrustedIssuer(TokenType.Appleid, [s.AppleIssuer], [s.AppleClientId], Keys(s, s.AppleMetadataAddress, publicClient)));
        }

        if (s.StandIns && services.GetService(typeof(LocalIdentityProvider)) is LocalIdentityProvider local)
        {
            var authority = services.GetService(typeof(LocalAuthority)) as LocalAuthority;
            // The authority's own trust handler is used only when the service has no configured
            // certificate; otherwise the platform's usual certificate checks apply.
            var localClient = authority is null || !string.IsNullOrEmpty(s.CertificatePath)
                ? new HttpClient()
                : new HttpClient(AuthorityTrust.CreateHandler(authority.PublicAuthority()));
            localClient.Timeout = TimeSpan.FromSeconds(20);
            clients.Add(localClient);
            foreach (var provider in LocalProvider.All)
            {
                var issuer = local.IssuerOf(provider);
                list.Add(new TrustedIssuer(provider.Kind, [issuer], [local.ClientIdOf(provider)], Keys(s, issuer + "/.well-known/openid-configuration", localClient)));
            }
        }

        return list;
    }

    /// <summary>
    /// No request is made here; IssuerKeys fetches when a token first needs a key. With
    /// RequireHttps, a plain http metadata address makes that fetch fail, and the verifier then
    /// refuses the token.
    /// </summary>
    private static IssuerKeys Keys(BackendSettings s, string metadata, HttpClient client) =>
        new(metadata, new HttpDocumentRetriever(client) { RequireHttps = true }, s.IssuerKeysRefresh, s.IssuerKeysMinimumRefresh, TimeProvider.System);
}
