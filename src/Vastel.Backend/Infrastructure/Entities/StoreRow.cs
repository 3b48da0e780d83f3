/*
 * Holds a store's id and is the root from which its models hang.
 */
namespace Vastel.Backend.Infrastructure.Entities;

internal sealed class StoreRow
{
    public string IdStore { get; set; } = "";
    public List<ShoeModelRow> Models { get; set; } = [];
}
