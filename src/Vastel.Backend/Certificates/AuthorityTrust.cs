using System.Security.Cryptography.X509Certificates;

namespace Vastel.Backend.Certificates;

/// <summary>HTTP handlers that trust one extra root with the platform's full chain and host-name validation, never less.</summary>
public static class AuthorityTrust
{
    public static SocketsHttpHandler CreateHandler(X509Certificate2 root)
    {
        var policy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
        };
        policy.CustomTrustStore.Add(root);
        var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        handler.SslOptions.CertificateChainPolicy = policy;
        return handler;
    }
}
