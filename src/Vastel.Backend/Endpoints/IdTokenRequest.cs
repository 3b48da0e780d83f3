using System.Text.Json.Serialization;

namespace Vastel.Backend.Endpoints;

/// <summary>What the sign-in stand-in asks the local provider to sign: the account's e-mail and names, and optionally another audience.</summary>
internal sealed class IdTokenRequest
{
    [JsonRequired] public string? email { get; set; }
    public string? given_name { get; set; }
    public string? family_name { get; set; }
    public string? audience { get; set; }
}
