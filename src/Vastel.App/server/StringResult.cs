namespace Vastel_Server;

/// <summary>A text answer (the access token, a description). <c>StatusCode</c> stays 306 unless an HTTP error was recorded.</summary>
public class StringResult
{
    public string str_res = string.Empty;
    public long StatusCode = Authorization.NoHttpError;
    public string? Message;
}
