using Vastel_Server.FootModel;

namespace Vastel_Server;

/// <summary>The feet stored on the service for the signed-in user, or why they could not be had.</summary>
public class FootDataResult
{
    public bool ok;
    public Foot[]? foots;
    public long StatusCode = Authorization.NoHttpError;
    public string? Message;
}
