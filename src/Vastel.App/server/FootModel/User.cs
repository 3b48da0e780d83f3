namespace Vastel_Server.FootModel;

/// <summary>An account as the service keeps it; fields travel as JSON under these names, in this order.</summary>
public class User
{
    public int Id;
    public string? Password;
    public string? Email;
    public bool EmailApr;
    public string? First;
    public string? Last;

    /// <summary>"M" man, "F" woman, "B" boy, "G" girl.</summary>
    public string? Sex;
    public string? Country;
    public string? Lang;
    public bool Email_Notif;
    public bool Push_Notif;
    public int Reset_Code;
}
