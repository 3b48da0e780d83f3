namespace Vastel.Backend.Infrastructure.Entities;

/// <summary>The one row whose version every import raises, so that each instance knows when to rebuild its catalogue downloads.</summary>
internal sealed class CatalogueStateRow
{
    public const int SingletonId = 1;

    public int Id { get; set; } = SingletonId;
    public long Version { get; set; }
    public DateTime ChangedAt { get; set; }
}
