using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;

namespace Vastel.Backend.Identity;

/// <summary>
/// An issuer's published signing keys, read through its discovery document. The set is read again after the
/// refresh interval, and sooner (at most once per minimum interval) when a token names a key id the set lacks,
/// which is how a key rotation shows itself.
/// </summary>
internal sealed class IssuerKeys(string metadataAddress, IDocumentRetriever retriever, TimeSpan refresh, TimeSpan minimumRefresh, TimeProvider clock)
{
    private readonly SemaphoreSlim gate = new(1, 1);
    private IReadOnlyList<SecurityKey> keys = [];
    private DateTimeOffset fetchedAt = DateTimeOffset.MinValue;

    public async Task<IReadOnlyList<SecurityKey>> GetAsync(string? keyId, CancellationToken ct)
    {
        var current = keys;
        var age = clock.GetUtcNow() - fetchedAt;
        var known = keyId is null || current.Any(k => k.KeyId == keyId);
        if (current.Count > 0 && age < refresh && (known || age < minimumRefresh))
        {
            return current;
        }

        await gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            age = clock.GetUtcNow() - fetchedAt;
            known = keyId is null || keys.Any(k => k.KeyId == keyId);
            if (keys.Count > 0 && age < refresh && (known || age < minimumRefresh))
            {
                return keys;
            }

            var configuration = await OpenIdConnectConfigurationRetriever.GetAsync(metadataAddress, retriever, ct).ConfigureAwait(false);
            keys = configuration.SigningKeys.ToList();
            fetchedAt = clock.GetUtcNow();
            return keys;
        }
        finally
        {
            gate.Release();
        }
    }
}
