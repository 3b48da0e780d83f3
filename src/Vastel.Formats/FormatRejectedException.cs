namespace Vastel.Formats;

/// <summary>
/// The one failure every reader of this library raises for data it cannot accept: a count that is negative,
/// larger than the bytes left or larger than its hard cap, data that ends early, or values that contradict
/// each other (an index past the vertices, a bone parent past the bones). Callers treat it as "no model".
/// </summary>
public sealed class FormatRejectedException : Exception
{
    public FormatRejectedException()
    {
    }

    public FormatRejectedException(string message)
        : base(message)
    {
    }

    public FormatRejectedException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
