using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Vastel.Engine;

/// <summary>
/// Server-certificate checks for every HTTP client of the app: the platform's full validation first; a chain
/// error alone gets a second try against the extra roots (the embedded service's authority); a host-name
/// mismatch never passes, and validation is never skipped.
/// </summary>
public static class CertificateTrust
{
    /// <summary>A handler that trusts <paramref name="roots"/> beside the system's.</summary>
    public static SocketsHttpHandler CreateHandler(X509Certificate2Collection? roots)
    {
        var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        if (roots is { Count: > 0 })
        {
            var copy = new X509Certificate2Collection(roots);
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) => Validate(certificate, errors, copy);
        }

        return handler;
    }

    public static bool Validate(X509Certificate? certificate, SslPolicyErrors errors, X509Certificate2Collection roots)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (certificate is null || errors != SslPolicyErrors.RemoteCertificateChainErrors)
        {
            return false;
        }

        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(roots);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        using var leaf = new X509Certificate2(certificate);
        return chain.Build(leaf);
    }
}
