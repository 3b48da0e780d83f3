namespace Vastel.Backend.Infrastructure.Entities;

/// <summary>A model's file set; the paths are file-store keys, turned into download addresses when served.</summary>
internal sealed class ShoePathRow
{
    public long RowId { get; set; }
    public string IdStore { get; set; } = "";
    public int ModelId { get; set; }
    public int Position { get; set; }
    public int Id { get; set; }
    public int Priority { get; set; }
    public string PathLeft { get; set; } = "";
    public string PathRight { get; set; } = "";
    public string PathSnapshot { get; set; } = "";
}
