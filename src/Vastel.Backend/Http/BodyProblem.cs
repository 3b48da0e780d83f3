/*
 * Turns refusals into plain-text results that handlers return instead of throwing. The named
 * helpers go through With, so a change to the content type there reaches them all.
 */
using Microsoft.AspNetCore.Http.HttpResults;

namespace Vastel.Backend.Http;

/// <summary>A refused request: its status and a short reason in plain text.</summary>
internal static class BodyProblem
{
    public static ContentHttpResult With(int status, string reason) =>
        TypedResults.Text(reason, "text/plain; charset=utf-8", statusCode: status);

    public static ContentHttpResult BadRequest(string reason) => With(StatusCodes.Status400BadRequest, reason);

    /// <summary>
    /// The limit is the largest accepted size: BoundedBody lets a body of exactly that many bytes
    /// through.
    /// </summary>
    public static ContentHttpResult TooLarge(long limit) =>
        With(StatusCodes.Status413PayloadTooLarge, $"Body larger than {limit} bytes.");

    public static ContentHttpResult Unauthorized(string reason) => With(StatusCodes.Status401Unauthorized, reason);

    public static ContentHttpResult NotFound(string reason) => With(StatusCodes.Status404NotFound, reason);

    public static ContentHttpResult Conflict(string reason) => With(StatusCodes.Status409Conflict, reason);
}
