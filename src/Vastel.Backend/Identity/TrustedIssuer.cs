using Vastel.Backend.Records;

namespace Vastel.Backend.Identity;

/// <summary>One issuer whose ID tokens the exchange accepts, with its keys fetched (and re-fetched on rotation) from its discovery document.</summary>
internal sealed record TrustedIssuer(
    TokenType Kind,
    IReadOnlyList<string> IssuerNames,
    IReadOnlyList<string> Audiences,
    IssuerKeys Keys);
