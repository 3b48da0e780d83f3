using Vastel_Server.FootModel;

namespace Vastel_Server;

/// <summary>The signed-in user's account record, or why it could not be had.</summary>
public class UserDataResult
{
    public bool ok;
    public User? user;
    public long StatusCode = Authorization.NoHttpError;
    public string? Message;
}
