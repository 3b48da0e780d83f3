namespace Vastel.Backend;

/// <summary>The embedded service could not start; the message says why in words a user can act on.</summary>
public sealed class EmbeddedBackendException : Exception
{
    public EmbeddedBackendException()
    {
    }

    public EmbeddedBackendException(string message)
        : base(message)
    {
    }

    public EmbeddedBackendException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
