/*
 * Collects a request body in memory under a byte limit and optionally decodes it as JSON. Both
 * methods return a pair in which one side is null, so callers check Problem before using the
 * value. The limit is tested against the declared length first and then against the bytes that
 * really arrive.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Vastel.Backend.Http;

/// <summary>Reads a request body up to a limit, so an oversized one is refused before it is held whole.</summary>
internal static class BoundedBody
{
    /// <summary>The body's bytes, or the refusal (413 past the limit).</summary>
    public static async Task<(byte[]? Bytes, ContentHttpResult? Problem)> ReadAsync(HttpRequest request, long limit, CancellationToken ct)
    {
        // A chunked request has no ContentLength; the comparison with null is false, so it goes on
        // to the counted read.
        if (request.ContentLength > limit)
        {
            return (null, BodyProblem.TooLarge(limit));
        }

        var sizeFeature = request.HttpContext.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>();
        // The server makes this feature read-only once reading has begun, and setting it then
        // would throw.
        if (sizeFeature is { IsReadOnly: false })
        {
            // With a limit of 10 the server admits 11 bytes, so the loop can see the excess
            // itself; a server-side refusal is caught below and gives the same 413.
            sizeFeature.MaxRequestBodySize = limit + 1;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
            {
                // Checked before the write, so the buffer stays within the limit: 8 bytes held
                // plus 3 read is refused at 10.
                if (buffer.Length + read > limit)
                {
                    return (null, BodyProblem.TooLarge(limit));
                }

                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, BodyProblem.TooLarge(limit));
        }

        return (buffer.ToArray(), null);
    }

    /// <summary>Reads and decodes a JSON body; malformed JSON, wrong types and missing members give 400 with the reason.</summary>
    public static async Task<(T? Value, ContentHttpResult? Problem)> ReadJsonAsync<T>(HttpRequest request, long limit, CancellationToken ct)
        where T : class
    {
        var (bytes, problem) = await ReadAsync(request, limit, ct).ConfigureAwait(false);
        if (problem is not null)
        {
            return (null, problem);
        }

        try
        {
            var value = JsonSerializer.Deserialize<T>(bytes, WireJson.Options);
            // Only the JSON literal null gets here as null; a body of zero bytes throws
            // JsonException instead.
            return value is null ? (null, BodyProblem.BadRequest("Body is empty.")) : (value, null);
        }
        catch (JsonException e)
        {
            return (null, BodyProblem.BadRequest(ShortReason(e)));
        }
    }

    private static string ShortReason(JsonException e)
    {
        var message = e.Message;
        // The serializer appends the path and position to its message; cutting there avoids giving
        // the path twice.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        var reason = cut > 0 ? message[..cut] : message;
        if (reason.Length > 200)
        {
            reason = reason[..200];
        }

        return e.Path is null ? $"Malformed JSON: {reason}" : $"Malformed JSON at {e.Path}: {reason}";
    }
}
