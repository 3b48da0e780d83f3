/*
 * Carries an account as JSON through System.Text.Json. Every member is marked required, so a body
 * that omits a key fails to deserialize instead of getting a default; the strings may still be
 * null, which callers have to handle.
 */
using System.Text.Json.Serialization;

namespace Vastel.Backend.Records;

/// <summary>An account as it travels on the wire; member names and order are the app's.</summary>
public sealed class User
{
    [JsonRequired] public int Id { get; set; }
    [JsonRequired] public string? Password { get; set; }
    [JsonRequired] public string? Email { get; set; }
    [JsonRequired] public bool EmailApr { get; set; }
    [JsonRequired] public string? First { get; set; }
    [JsonRequired] public string? Last { get; set; }
    [JsonRequired] public string? Sex { get; set; }
    [JsonRequired] public string? Country { get; set; }
    [JsonRequired] public string? Lang { get; set; }
    [JsonRequired] public bool Email_Notif { get; set; }
    [JsonRequired] public bool Push_Notif { get; set; }
    [JsonRequired] public int Reset_Code { get; set; }
}
