/*
 * Maps the POST requests under /api with which a client registers, signs in and keeps its foot
 * records. Registration creates the account; the token exchange turns a verified identity token
 * into an access token, and the remaining handlers resolve that token from the Authorization
 * header to a user id before they touch the account store. Input passes its checks before the
 * store is called, and a refusal leaves early as a BodyProblem result. The handlers share no state
 * of their own and work only through the injected services.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.Options;
using Vastel.Backend.Accounts;
using Vastel.Backend.Hosting;
using Vastel.Backend.Http;
using Vastel.Backend.Identity;
using Vastel.Backend.Records;

namespace Vastel.Backend.Endpoints;

/// <summary>Token exchange, account data, registration and foot records.</summary>
internal static class AccountEndpoints
{
    public static void MapAccountEndpoints(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api");
        api.MapPost("/exttoken", ExchangeAsync);
        api.MapPost("/getuserdata", GetUserDataAsync);
        api.MapPost("/registration", RegisterAsync);
        api.MapPost("/savefootdata", SaveFootAsync);
        api.MapPost("/getmodelsinfo", GetFeetAsync);
    }

    /// <summary>An identity token that fails verification is 401, never 404: 404 tells the app to offer registration.</summary>
    private static async Task<Results<JsonHttpResult<string>, ContentHttpResult>> ExchangeAsync(
        [FromQuery] string? extToken, [FromQuery] string? tokenType,
        IdentityTokenVerifier verifier, AccountStore accounts, AccessTokens tokens, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(extToken))
        {
            return BodyProblem.BadRequest("extToken is missing.");
        }

        if (!TryParseKind(tokenType, out var kind))
        {
            return BodyProblem.BadRequest("tokenType must be None, Gmail or Appleid.");
        }

        // The identity is verified before the account lookup, so the 404 below is reached only
        // with an accepted token. The kind None parses too and is passed on here, unlike in
        // registration, which skips the verifier for it.
        var identity = await verifier.VerifyAsync(extToken, kind, ct).ConfigureAwait(false);
        if (identity is null)
        {
            return BodyProblem.Unauthorized("Identity token not accepted.");
        }

        var userId = await accounts.FindUserByIdentityAsync(identity, ct).ConfigureAwait(false);
        if (userId is null)
        {
            return BodyProblem.NotFound("No account for this identity.");
        }

        var token = await tokens.IssueAsync(userId.Value, ct).ConfigureAwait(false);
        return TypedResults.Json(token, WireJson.Options);
    }

    private static async Task<Results<JsonHttpResult<User>, ContentHttpResult>> GetUserDataAsync(
        HttpRequest request, AccessTokens tokens, AccountStore accounts, CancellationToken ct)
    {
        var userId = await tokens.ResolveAsync(AccessTokens.FromHeader(request.Headers.Authorization), ct).ConfigureAwait(false);
        if (userId is null)
        {
            return BodyProblem.Unauthorized("Bearer token unknown or expired.");
        }

        var user = await accounts.GetUserAsync(userId.Value, ct).ConfigureAwait(false);
        // A token can resolve although its user can no longer be read; that too is answered with
        // 401, not 404.
        return user is null ? BodyProblem.Unauthorized("Account no longer exists.") : TypedResults.Json(user, WireJson.Options);
    }

    private static async Task<Results<Ok, ContentHttpResult>> RegisterAsync(
        HttpRequest request, IOptions<BackendSettings> settings, IdentityTokenVerifier verifier, AccountStore accounts, CancellationToken ct)
    {
        // A null problem is taken to mean that a body was read, so the problem must be returned
        // before reg is used with "!".
        var (reg, problem) = await BoundedBody.ReadJsonAsync<RegData>(request, settings.Value.MaxJsonBytes, ct).ConfigureAwait(false);
        if (problem is not null)
        {
            return problem;
        }

        // Guards the branch below, where whatever is not None goes to the verifier: a body with
        // tokenType 7 ends here with 400.
        if (!Enum.IsDefined(reg!.tokenType))
        {
            return BodyProblem.BadRequest("tokenType must be 0, 1 or 2.");
        }

        var reason = RecordRules.CheckNewUser(reg.user);
        if (reason is not null)
        {
            return BodyProblem.BadRequest(reason);
        }

        // Stays null for TokenType.None: the account is then registered without an identity, and
        // an extToken sent along is ignored.
        VerifiedIdentity? identity = null;
        if (reg.tokenType != TokenType.None)
        {
            identity = await verifier.VerifyAsync(reg.extToken, reg.tokenType, ct).ConfigureAwait(false);
            if (identity is null)
            {
                return BodyProblem.Unauthorized("Identity token not accepted.");
            }
        }

        // The last arm catches whatever is neither Created nor IdentityTaken, so a new outcome
        // would be reported as a taken e-mail until it gets its own arm. The "!" on reg.user
        // relies on CheckNewUser having refused a missing user.
        return await accounts.RegisterAsync(reg.user!, identity, ct).ConfigureAwait(false) switch
        {
            AccountStore.RegistrationOutcome.Created => TypedResults.Ok(),
            AccountStore.RegistrationOutcome.IdentityTaken => BodyProblem.Conflict("This identity is already registered."),
            _ => BodyProblem.Conflict("This e-mail is already registered."),
        };
    }

    private static async Task<Results<Ok, ContentHttpResult>> SaveFootAsync(
        HttpRequest request, IOptions<BackendSettings> settings, AccessTokens tokens, AccountStore accounts, CancellationToken ct)
    {
        // The token is resolved before the body is read, so a caller whose token does not resolve
        // gets 401 without its JSON being parsed.
        var userId = await tokens.ResolveAsync(AccessTokens.FromHeader(request.Headers.Authorization), ct).ConfigureAwait(false);
        if (userId is null)
        {
            return BodyProblem.Unauthorized("Bearer token unknown or expired.");
        }

        var (foot, problem) = await BoundedBody.ReadJsonAsync<Foot>(request, settings.Value.MaxJsonBytes, ct).ConfigureAwait(false);
        if (problem is not null)
        {
            return problem;
        }

        var reason = RecordRules.CheckFoot(foot!);
        if (reason is not null)
        {
            return BodyProblem.BadRequest(reason);
        }

        await accounts.SaveFootAsync(userId.Value, foot!, ct).ConfigureAwait(false);
        return TypedResults.Ok();
    }

    private static async Task<Results<JsonHttpResult<List<Foot>>, ContentHttpResult>> GetFeetAsync(
        HttpRequest request, AccessTokens tokens, AccountStore accounts, CancellationToken ct)
    {
        var userId = await tokens.ResolveAsync(AccessTokens.FromHeader(request.Headers.Authorization), ct).ConfigureAwait(false);
        if (userId is null)
        {
            return BodyProblem.Unauthorized("Bearer token unknown or expired.");
        }

        return TypedResults.Json(await accounts.GetFeetAsync(userId.Value, ct).ConfigureAwait(false), WireJson.Options);
    }

    /// <summary>Only the names travel in the exchange query; a number is refused.</summary>
    private static bool TryParseKind(string? name, out TokenType kind)
    {
        // Names match exactly, case included: "Gmail" gives TokenType.Gmail, while "gmail", "1"
        // and null fall to -1, which IsDefined refuses. This holds only as long as TokenType has
        // no member with the value -1.
        kind = name switch
        {
            "None" => TokenType.None,
            "Gmail" => TokenType.Gmail,
            "Appleid" => TokenType.Appleid,
            _ => (TokenType)(-1),
        };
        return Enum.IsDefined(kind);
    }
}
