using System.Collections;
using System.Text;
using Newtonsoft.Json;
using Shoe_Services;
using Vastel.Engine;
using Vastel_Server.FootModel;

namespace Vastel_Server;

/// <summary>
/// The client of the service's account requests, and the process-wide sign-in state (token, user, stored feet),
/// kept in memory only. Every request is a routine: its current value is null while the request runs and the
/// result record once it has ended. Nothing here throws for a failed request; failures come back in the record.
/// </summary>
public static partial class Authorization
{
    /// <summary>What a result record's status holds while no HTTP error has been recorded.</summary>
    public const long NoHttpError = 306;

    private static string? baseUrl;

    /// <summary>The kind of external identity token: its name travels in the exchange, its number in a registration.</summary>
    public enum TokenType
    {
        None = 0,
        Gmail = 1,
        Appleid = 2,
    }

    /// <summary>The access token of the service; empty until the first successful exchange, never cleared.</summary>
    public static string token = string.Empty;

    /// <summary>The signed-in user's account, or null.</summary>
    public static User? user;

    /// <summary>The feet stored for the user; the foot viewer fills it, nothing here does.</summary>
    public static Foot[]? foots;

    /// <summary>
    /// The service's base address ("https://host:44300"). Start-up sets it from the "backend" setting; until then
    /// it follows the catalogue client's, which is the same service.
    /// </summary>
    public static string BaseUrl
    {
        get => baseUrl ?? ShoeServices.BaseUrl;
        set => baseUrl = value;
    }

    public static IEnumerator AuthorizeExtAsync(string extToken, TokenType tokenType)
    {
        var result = new StringResult();
        using (var request = Send(
            Address("/api/exttoken?extToken=" + Uri.EscapeDataString(extToken ?? string.Empty) + "&tokenType=" + tokenType),
            bearer: null,
            json: null))
        {
            while (!request.IsDone)
            {
                yield return null;
            }

            if (Completed(request, out var status, out var error) && TryDecodeString(request.Text, out var decoded, out error))
            {
                result.str_res = decoded;
                token = decoded;
            }
            else
            {
                result.str_res = string.Empty;
                result.StatusCode = status;
                result.Message = error;
            }
        }

        yield return result;
    }

    public static IEnumerator GetUserDataAsync(string token)
    {
        var result = new UserDataResult();
        using (var request = Send(Address("/api/getuserdata"), token ?? string.Empty, json: null))
        {
            while (!request.IsDone)
            {
                yield return null;
            }

            if (Completed(request, out var status, out var error) && TryDecode<User>(request.Text, out var decoded, out error))
            {
                result.ok = true;
                result.user = decoded;
                user = decoded;
            }
            else
            {
                result.StatusCode = status;
                result.Message = error;
            }
        }

        yield return result;
    }

    /// <summary>Reads the user's stored feet; storing them in <see cref="foots"/> is the caller's business.</summary>
    public static IEnumerator GetModelsData(string token)
    {
        var result = new FootDataResult();
        using (var request = Send(Address("/api/getmodelsinfo"), token ?? string.Empty, json: null))
        {
            while (!request.IsDone)
            {
                yield return null;
            }

            if (Completed(request, out var status, out var error) && TryDecode<Foot[]>(request.Text, out var decoded, out error))
            {
                result.ok = true;
                result.foots = decoded;
            }
            else
            {
                result.StatusCode = status;
                result.Message = error;
            }
        }

        yield return result;
    }

    /// <summary>Registers an account; a registration carries no bearer token.</summary>
    public static IEnumerator RegistrationAsync(RegData regData) =>
        SendStringAsync(Address("/api/registration"), null, ServerJson.Serialize(regData));

    public static IEnumerator SaveFootDataAsync(Foot foot, string token) =>
        SendStringAsync(Address("/api/savefootdata"), token, ServerJson.Serialize(foot));

    /// <summary>
    /// Posts <paramref name="json"/> (none when null) to the full address <paramref name="url"/>, with a bearer
    /// header only when <paramref name="token"/> is not null; the answer body is not read.
    /// </summary>
    public static IEnumerator SendStringAsync(string url, string? token, string? json)
    {
        var result = new RequestResult();
        using (var request = Send(url, token, json))
        {
            while (!request.IsDone)
            {
                yield return null;
            }

            if (Completed(request, out var status, out var error))
            {
                result.ok = true;
            }
            else
            {
                result.StatusCode = status;
                result.Message = error;
            }
        }

        yield return result;
    }

    private static string Address(string pathAndQuery) => BaseUrl.TrimEnd('/') + pathAndQuery;

    private static WebRequest Send(string url, string? bearer, string? json)
    {
        var request = WebRequest.Post(url, json is null ? null : Encoding.UTF8.GetBytes(json));
        if (bearer is not null)
        {
            request.Headers["Authorization"] = "Bearer " + bearer;
        }

        return request.Send();
    }

    /// <summary>
    /// A complete answer below 400 is success. Either way the answer's status (0 without one) comes out, so that a
    /// body that then fails to decode is reported with the status it came with.
    /// </summary>
    private static bool Completed(WebRequest request, out long status, out string? error)
    {
        status = request.ResponseCode;
        error = request.Error;
        if (error is null && status is > 0 and < 400)
        {
            return true;
        }

        error ??= "HTTP status " + status.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return false;
    }

    /// <summary>The answer must be one JSON string literal; its text is the token.</summary>
    private static bool TryDecodeString(string body, out string value, out string? error)
    {
        value = string.Empty;
        try
        {
            using var reader = new JsonTextReader(new StringReader(body));
            if (!reader.Read() || reader.TokenType != JsonToken.String)
            {
                error = "Expected a JSON string, found " + (reader.TokenType == JsonToken.None ? "an empty body" : reader.TokenType.ToString());
                return false;
            }

            value = (string)reader.Value!;
            if (reader.Read())
            {
                error = "Unexpected content after the JSON string: " + reader.TokenType;
                value = string.Empty;
                return false;
            }

            error = null;
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static bool TryDecode<T>(string body, out T value, out string? error)
        where T : class
    {
        value = null!;
        try
        {
            var decoded = ServerJson.Deserialize<T>(body);
            if (decoded is null)
            {
                error = "Expected a JSON " + (typeof(T).IsArray ? "array" : "object") + ", found an empty or null body";
                return false;
            }

            value = decoded;
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }
}
