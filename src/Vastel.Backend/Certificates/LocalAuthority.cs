using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Vastel.Backend.Certificates;

/// <summary>
/// The certificate authority of one data folder and the server certificate it issues for localhost and
/// 127.0.0.1. Made once and kept in the data folder; clients add <see cref="Authority"/> as a custom root and
/// keep full chain and host-name validation.
/// </summary>
public sealed class LocalAuthority : IDisposable
{
    private const string AuthorityFile = "authority.pfx";
    private const string AuthorityPublicFile = "authority.crt";
    private const string ServerFile = "server.pfx";
    private static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    private LocalAuthority(X509Certificate2 authority, X509Certificate2 server)
    {
        Authority = authority;
        Server = server;
    }

    /// <summary>The root certificate, with its private key.</summary>
    public X509Certificate2 Authority { get; }

    /// <summary>The server certificate with its private key, for Kestrel.</summary>
    public X509Certificate2 Server { get; }

    /// <summary>The root without its private key, for handing to clients.</summary>
    public X509Certificate2 PublicAuthority() => X509CertificateLoader.LoadCertificate(Authority.RawData);

    /// <summary>Loads the authority of the folder, making it (and a fresh server certificate) when missing or due.</summary>
    public static LocalAuthority LoadOrCreate(string folder, string? password)
    {
        Directory.CreateDirectory(folder);
        using var folderLock = AcquireLock(Path.Combine(folder, "authority.lock"));
        var authorityPath = Path.Combine(folder, AuthorityFile);
        var serverPath = Path.Combine(folder, ServerFile);

        var authority = File.Exists(authorityPath) ? Load(authorityPath, password) : null;
        if (authority is null || authority.NotAfter - DateTime.Now < RenewBefore)
        {
            authority?.Dispose();
            authority = CreateAuthority();
            Save(authorityPath, authority, password);
            File.WriteAllText(Path.Combine(folder, AuthorityPublicFile), authority.ExportCertificatePem());
            File.Delete(serverPath);
        }

        var server = File.Exists(serverPath) ? Load(serverPath, password) : null;
        if (server is null || server.NotAfter - DateTime.Now < RenewBefore || server.Issuer != authority.Subject)
        {
            server?.Dispose();
            server = CreateServer(authority);
            Save(serverPath, server, password);
        }

        return new LocalAuthority(authority, server);
    }

    public void Dispose()
    {
        Authority.Dispose();
        Server.Dispose();
    }

    private static X509Certificate2 CreateAuthority()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN=Vastel local authority {Environment.MachineName}", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddDays(-1), now.AddYears(10));
    }

    private static X509Certificate2 CreateServer(X509Certificate2 authority)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, true, false));
        var now = DateTimeOffset.UtcNow;
        var notAfter = now.AddYears(1) < authority.NotAfter ? now.AddYears(1) : authority.NotAfter.ToUniversalTime();
        var serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7f;
        using var issued = request.Create(authority, now.AddDays(-1), notAfter, serial);
        return issued.CopyWithPrivateKey(key);
    }

    private static X509Certificate2? Load(string path, string? password)
    {
        try
        {
            return X509CertificateLoader.LoadPkcs12FromFile(path, password);
        }
        catch (CryptographicException)
        {
            // A file that no longer opens (damaged, or another password) is replaced, not fatal.
            return null;
        }
    }

    private static void Save(string path, X509Certificate2 certificate, string? password)
    {
        var temp = path + ".part";
        File.WriteAllBytes(temp, certificate.Export(X509ContentType.Pkcs12, password));
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.Move(temp, path, overwrite: true);
    }

    private static FileStream AcquireLock(string path)
    {
        // Two instances that start on one data folder at once must end up with the same authority.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
        }
    }
}
