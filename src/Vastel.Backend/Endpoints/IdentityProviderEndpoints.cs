/*
 * Serves a small OpenID Connect provider under "/idp/{provider}" for the names LocalProvider.Find
 * knows; other names get a 404 on each route. A client reads the discovery document, follows its
 * jwks_uri to the keys and checks with them the tokens that the token route signs. The handlers
 * check input and shape JSON, while LocalIdentityProvider supplies the issuer, the keys and the
 * signature.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Vastel.Backend.Hosting;
using Vastel.Backend.Http;
using Vastel.Backend.Identity;

namespace Vastel.Backend.Endpoints;

/// <summary>The local identity provider: discovery document, published keys, and signing an ID token for an e-mail.</summary>
internal static class IdentityProviderEndpoints
{
    public static void MapIdentityProviderEndpoints(this IEndpointRouteBuilder app)
    {
        var idp = app.MapGroup("/idp/{provider}");
        idp.MapGet("/.well-known/openid-configuration", Discovery);
        idp.MapGet("/jwks", Keys);
        idp.MapPost("/token", SignAsync);
    }

    private static Results<JsonHttpResult<Dictionary<string, object>>, ContentHttpResult> Discovery(string provider, LocalIdentityProvider idp)
    {
        var p = LocalProvider.Find(provider);
        if (p is null)
        {
            return BodyProblem.NotFound("No such provider.");
        }

        // The other addresses are the issuer plus a suffix, so IssuerOf has to match the group's
        // route: an issuer ending in "/idp/x" gives "/idp/x/jwks", which Keys answers. Change a
        // route above and its suffix here together.
        var issuer = idp.IssuerOf(p);
        return TypedResults.Json(new Dictionary<string, object>
        {
            ["issuer"] = issuer,
            ["jwks_uri"] = issuer + "/jwks",
            ["token_endpoint"] = issuer + "/token",
            ["response_types_supported"] = new[] { "id_token" },
            ["subject_types_supported"] = new[] { "public" },
            ["id_token_signing_alg_values_supported"] = new[] { "RS256" },
            ["claims_supported"] = new[] { "sub", "email", "email_verified", "given_name", "family_name" },
        }, WireJson.Options);
    }

    private static Results<JsonHttpResult<Dictionary<string, object>>, ContentHttpResult> Keys(string provider, LocalIdentityProvider idp)
    {
        if (LocalProvider.Find(provider) is null)
        {
            return BodyProblem.NotFound("No such provider.");
        }

        // The provider name only decides between 404 and an answer; PublishedKeys takes no
        // provider, so each known provider publishes the same set.
        var keys = idp.PublishedKeys().Select(k => new Dictionary<string, string?>
        {
            ["kty"] = k.Kty,
            ["use"] = k.Use,
            ["alg"] = k.Alg,
            ["kid"] = k.Kid,
            ["n"] = k.N,
            ["e"] = k.E,
        }).ToList();
        return TypedResults.Json(new Dictionary<string, object> { ["keys"] = keys }, WireJson.Options);
    }

    private static async Task<Results<JsonHttpResult<Dictionary<string, string>>, ContentHttpResult>> SignAsync(
        string provider, HttpRequest request, IOptions<BackendSettings> settings, LocalIdentityProvider idp, CancellationToken ct)
    {
        var p = LocalProvider.Find(provider);
        if (p is null)
        {
            return BodyProblem.NotFound("No such provider.");
        }

        var (ask, problem) = await BoundedBody.ReadJsonAsync<IdTokenRequest>(request, settings.Value.MaxJsonBytes, ct).ConfigureAwait(false);
        if (problem is not null)
        {
            return problem;
        }

        // The length pattern also rejects null. "a@" has 2 characters and fails, "a@b" has 3 and
        // passes.
        if (ask!.email is not { Length: > 2 and <= 320 } || !ask.email.Contains('@', StringComparison.Ordinal))
        {
            return BodyProblem.BadRequest("email must be an e-mail address.");
        }

        var token = idp.SignIdToken(p, ask.email, ask.given_name, ask.family_name, ask.audience);
        return TypedResults.Json(new Dictionary<string, string> { ["id_token"] = token }, WireJson.Options);
    }
}
