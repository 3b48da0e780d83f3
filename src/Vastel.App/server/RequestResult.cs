namespace Vastel_Server;

/// <summary>Whether a request without an answer body succeeded.</summary>
public class RequestResult
{
    public bool ok;
    public long StatusCode = Authorization.NoHttpError;
    public string? Message;
}
