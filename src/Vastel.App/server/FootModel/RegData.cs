namespace Vastel_Server.FootModel;

/// <summary>The body of a registration: the new account, the identity token it signed in with, and that token's kind (sent as its number).</summary>
public struct RegData
{
    public User user;
    public string? extToken;
    public Authorization.TokenType tokenType;
}
