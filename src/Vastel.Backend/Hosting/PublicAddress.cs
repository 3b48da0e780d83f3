using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Vastel.Backend.Hosting;

/// <summary>The base address clients reach this instance at: the setting, else the first address Kestrel listens on.</summary>
internal sealed class PublicAddress(IServer server, IOptions<BackendSettings> settings)
{
    private Uri? resolved;

    public Uri Base => resolved ??= Resolve();

    /// <summary>An absolute address for a path below the base ("files/...", "idp/google").</summary>
    public string For(string relative) => new Uri(Base, relative).AbsoluteUri;

    private Uri Resolve()
    {
        var configured = settings.Value.PublicBaseAddress;
        if (string.IsNullOrWhiteSpace(configured))
        {
            configured = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("The service listens nowhere yet and has no public address setting.");
        }

        var builder = new UriBuilder(configured);
        if (builder.Host is "0.0.0.0" or "[::]" or "::" or "*" or "+")
        {
            builder.Host = "127.0.0.1";
        }

        if (!builder.Path.EndsWith('/'))
        {
            builder.Path += "/";
        }

        return builder.Uri;
    }
}
