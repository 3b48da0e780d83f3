using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Vastel.Backend.Records;

namespace Vastel.Backend.Identity;

/// <summary>
/// Checks a Google- or Apple-like ID token: RS256 signature by a key of the issuer's published set, a trusted
/// issuer for the token's kind, our client id as audience, and an expiry in the future. Anything else,
/// "none" and unknown algorithms included, is refused.
/// </summary>
internal sealed class IdentityTokenVerifier(TrustedIssuers issuers, ILogger<IdentityTokenVerifier> log)
{
    private const int MaxTokenLength = 16 * 1024;
    private static readonly JsonWebTokenHandler Handler = new() { MapInboundClaims = false };

    public async Task<VerifiedIdentity?> VerifyAsync(string? token, TokenType kind, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength || kind == TokenType.None)
        {
            return null;
        }

        string? claimedIssuer;
        string? keyId;
        try
        {
            var unverified = Handler.ReadJsonWebToken(token);
            claimedIssuer = unverified.Issuer;
            keyId = unverified.Kid;
        }
        catch (ArgumentException)
        {
            return null;
        }

        var issuer = issuers.Find(kind, claimedIssuer);
        if (issuer is null)
        {
            log.LogInformation("Identity token refused: issuer not trusted for {Kind}", kind);
            return null;
        }

        IReadOnlyList<SecurityKey> keys;
        try
        {
            keys = await issuer.Keys.GetAsync(keyId, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or HttpRequestException or ArgumentException)
        {
            log.LogWarning("Keys of issuer {Issuer} could not be read: {Reason}", issuer.IssuerNames[0], e.Message);
            return null;
        }

        var parameters = new TokenValidationParameters
        {
            ValidIssuers = issuer.IssuerNames,
            ValidAudiences = issuer.Audiences,
            IssuerSigningKeys = keys,
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ValidateLifetime = true,
            ValidateIssuerSigningKey = true,
            ClockSkew = TimeSpan.FromMinutes(2),
        };

        var result = await Handler.ValidateTokenAsync(token, parameters).ConfigureAwait(false);
        ct.ThrowIfCancellationRequested();
        if (!result.IsValid)
        {
            // The reason's type names the check that failed; the token itself is never logged.
            log.LogInformation("Identity token refused: {Reason}", result.Exception?.GetType().Name);
            return null;
        }

        var jwt = (JsonWebToken)result.SecurityToken;
        var subject = jwt.Subject;
        if (string.IsNullOrEmpty(subject))
        {
            return null;
        }

        jwt.TryGetPayloadValue<string>("email", out var email);
        return new VerifiedIdentity(kind, issuer.IssuerNames[0], subject, email);
    }
}
