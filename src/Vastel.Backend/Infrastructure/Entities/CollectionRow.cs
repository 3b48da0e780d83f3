/*
 * Holds one named collection under a text id, with its position.
 */
namespace Vastel.Backend.Infrastructure.Entities;

internal sealed class CollectionRow
{
    public string Id { get; set; } = "";
    public int Position { get; set; }
    public string Name { get; set; } = "";
}
