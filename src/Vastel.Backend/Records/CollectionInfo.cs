namespace Vastel.Backend.Records;

/// <summary>A collection of the menu carousels: its id (compared with <see cref="ShoeCommon.collection"/>) and its name.</summary>
public sealed class CollectionInfo
{
    public string? id { get; set; }
    public string? name { get; set; }
}
