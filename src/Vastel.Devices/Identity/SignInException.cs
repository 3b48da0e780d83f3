namespace Vastel.Devices.Identity;

/// <summary>A sign-in that failed, with the sign-in service's code and status as the phone plug-ins give them.</summary>
public sealed class SignInException : Exception
{
    /// <summary>No stored session: an interactive sign-in is needed.</summary>
    public const int SignInRequired = 4;

    /// <summary>The identity provider could not be reached or answered with an error.</summary>
    public const int NetworkError = 7;

    /// <summary>The identity provider's answer could not be used.</summary>
    public const int InternalError = 8;

    public SignInException()
    {
    }

    public SignInException(string message)
        : base(message)
    {
    }

    public SignInException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public SignInException(int code, string status, string message, Exception? inner = null)
        : base(message, inner)
    {
        Code = code;
        Status = status;
    }

    public int Code { get; }

    public string Status { get; } = string.Empty;
}
