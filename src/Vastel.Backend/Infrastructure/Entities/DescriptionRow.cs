/*
 * Holds the HTML description of one shoe model, keyed by store and model number.
 */
namespace Vastel.Backend.Infrastructure.Entities;

internal sealed class DescriptionRow
{
    public string IdStore { get; set; } = "";
    public int ModelId { get; set; }
    public string Html { get; set; } = "";
}
