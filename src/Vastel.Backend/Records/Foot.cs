/*
 * Carries one foot's measurements as JSON through System.Text.Json. Every member is marked
 * required, so reading a body that lacks one of the keys throws a JsonException, while a key
 * present with an explicit null still passes for the string members.
 */
using System.Text.Json.Serialization;

namespace Vastel.Backend.Records;

/// <summary>One measured foot as it travels on the wire; member names and order are the app's.</summary>
public sealed class Foot
{
    [JsonRequired] public int Id { get; set; }
    [JsonRequired] public string? Lr { get; set; }
    [JsonRequired] public int Num { get; set; }
    [JsonRequired] public string? Path { get; set; }
    [JsonRequired] public string? Status { get; set; }
    [JsonRequired] public string? Error { get; set; }
    [JsonRequired] public string? Application { get; set; }
    [JsonRequired] public double Length { get; set; }
    [JsonRequired] public double Width { get; set; }
    [JsonRequired] public double Beam { get; set; }
    [JsonRequired] public double Arches { get; set; }
    [JsonRequired] public double Heal { get; set; }
    [JsonRequired] public double Shin { get; set; }
}
