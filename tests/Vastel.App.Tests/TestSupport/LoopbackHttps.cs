using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Vastel.App.Tests.TestSupport;

/// <summary>
/// A real HTTPS server on a free loopback port with a certificate from a throw-away authority, for tests of the
/// request code. <see cref="Authority"/> is what the client must trust.
/// </summary>
public sealed class LoopbackHttps : IAsyncDisposable
{
    private readonly WebApplication app;

    private LoopbackHttps(WebApplication app, X509Certificate2 authority, int port)
    {
        this.app = app;
        Authority = authority;
        BaseUrl = $"https://127.0.0.1:{port}";
    }

    public X509Certificate2 Authority { get; }

    public string BaseUrl { get; }

    public static async Task<LoopbackHttps> StartAsync(Action<WebApplication> routes, string hostName = "127.0.0.1")
    {
        var (authority, leaf) = MakeCertificates(hostName);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(leaf)));
        var app = builder.Build();
        routes(app);
        await app.StartAsync();
        var address = app.Urls.First();
        var port = new Uri(address).Port;
        return new LoopbackHttps(app, authority, port);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>An authority and a server certificate it signed for <paramref name="hostName"/>.</summary>
    public static (X509Certificate2 Authority, X509Certificate2 Leaf) MakeCertificates(string hostName)
    {
        using var caKey = RSA.Create(2048);
        var caRequest = new CertificateRequest("CN=Vastel Test Authority", caKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        var now = DateTimeOffset.UtcNow;
        using var ca = caRequest.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));

        using var leafKey = RSA.Create(2048);
        var leafRequest = new CertificateRequest("CN=" + hostName, leafKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        if (IPAddress.TryParse(hostName, out var ip))
        {
            san.AddIpAddress(ip);
        }
        else
        {
            san.AddDnsName(hostName);
        }

        leafRequest.CertificateExtensions.Add(san.Build());
        leafRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        leafRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        using var signed = leafRequest.Create(ca, now.AddDays(-1), now.AddDays(29), RandomNumberGenerator.GetBytes(8));
        using var withKey = signed.CopyWithPrivateKey(leafKey);
        var leaf = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);
        var authority = X509CertificateLoader.LoadCertificate(ca.Export(X509ContentType.Cert));
        return (authority, leaf);
    }

    public static Task Write(HttpContext context, byte[] body, string type = "application/octet-stream")
    {
        context.Response.ContentType = type;
        return context.Response.Body.WriteAsync(body).AsTask();
    }
}
