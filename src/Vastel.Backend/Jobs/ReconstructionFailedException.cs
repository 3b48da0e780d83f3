namespace Vastel.Backend.Jobs;

/// <summary>The photos cannot give a foot (no sheet, no foot found); the job fails at once with this reason.</summary>
public sealed class ReconstructionFailedException : Exception
{
    public ReconstructionFailedException()
    {
    }

    public ReconstructionFailedException(string message)
        : base(message)
    {
    }

    public ReconstructionFailedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
