using Microsoft.Extensions.Options;
using Vastel.Backend.Hosting;

namespace Vastel.Backend.Catalogue;

/// <summary>Turns catalogue file keys into download addresses: below the files setting, else this service's own "/files/".</summary>
internal sealed class FileAddresses(PublicAddress address, IOptions<BackendSettings> settings)
{
    public const string CataloguePrefix = "catalogue/";

    public string For(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            // A right shoe that is the mirrored left has no file of its own.
            return "";
        }

        var root = settings.Value.FilesBaseAddress;
        return string.IsNullOrWhiteSpace(root)
            ? address.For("files/" + key)
            : new Uri(new Uri(root.EndsWith('/') ? root : root + "/"), key).AbsoluteUri;
    }
}
