using Vastel.Backend.Records;

namespace Vastel.Backend.Identity;

/// <summary>An identity token that passed every check: who issued it, for whom, and the e-mail it carries.</summary>
public sealed record VerifiedIdentity(TokenType Kind, string Issuer, string Subject, string? Email);
