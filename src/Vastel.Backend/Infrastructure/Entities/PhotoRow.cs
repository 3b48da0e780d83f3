/*
 * Links one photo of a shoe model, named by store and model number, to its stored file.
 */
namespace Vastel.Backend.Infrastructure.Entities;

internal sealed class PhotoRow
{
    public long RowId { get; set; }
    public string IdStore { get; set; } = "";
    public int ModelId { get; set; }

    /// <summary>Display order, from 0.</summary>
    public int Number { get; set; }
    public string FileKey { get; set; } = "";
}
