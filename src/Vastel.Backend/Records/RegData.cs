using System.Text.Json.Serialization;

namespace Vastel.Backend.Records;

/// <summary>The body of a registration: the account, and the identity token it signs up with.</summary>
public sealed class RegData
{
    [JsonRequired] public User? user { get; set; }
    [JsonRequired] public string? extToken { get; set; }
    [JsonRequired] public TokenType tokenType { get; set; }
}
