namespace Vastel.Backend.Records;

/// <summary>The kind of external identity token a client exchanges; its name travels in the exchange query, its number in a registration.</summary>
public enum TokenType
{
    None = 0,
    Gmail = 1,
    Appleid = 2,
}
