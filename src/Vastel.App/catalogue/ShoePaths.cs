namespace Shoe_Services;

/// <summary>Where one model's files are downloaded from.</summary>
public class ShoePaths
{
    public string? id_store;
    public int id;
    public int priority;
    public string? pathLeft;
    public string? pathRight;
    public string? pathSnapshot;
    public ShoeCommon? shoeCommon;
}
