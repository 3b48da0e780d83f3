namespace Vastel.Backend.Records;

/// <summary>Where a model's files are downloaded from. In a bundle the paths are relative to the bundle folder.</summary>
public sealed class ShoePaths
{
    public string? id_store { get; set; }
    public int id { get; set; }
    public int priority { get; set; }
    public string? pathLeft { get; set; }
    public string? pathRight { get; set; }
    public string? pathSnapshot { get; set; }

    /// <summary>Back-reference the app never reads; always written as null.</summary>
    public ShoeCommon? shoeCommon { get; set; }
}
