/*
 * Holds one foot record of a user, with its status or error text and its measurements.
 */
namespace Vastel.Backend.Infrastructure.Entities;

internal sealed class FootRow
{
    public int Id { get; set; }
    public int UserId { get; set; }
    public string Lr { get; set; } = "";
    public int Num { get; set; }
    public string? Path { get; set; }
    public string? Status { get; set; }
    public string? Error { get; set; }
    public string? Application { get; set; }
    /// <summary>
    /// The six measurements cannot be null, so a row saved before they are set holds 0 in them.
    /// </summary>
    public double Length { get; set; }
    public double Width { get; set; }
    public double Beam { get; set; }
    public double Arches { get; set; }
    public double Heal { get; set; }
    public double Shin { get; set; }
    public DateTime CreatedAt { get; set; }
}
