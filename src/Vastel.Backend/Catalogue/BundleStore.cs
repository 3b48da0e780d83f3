using Vastel.Backend.Records;

namespace Vastel.Backend.Catalogue;

/// <summary>One store of a bundle's catalog.json.</summary>
internal sealed class BundleStore
{
    public string? id_store { get; set; }
    public List<ShoeCommon>? models { get; set; }
}
