namespace Vastel.Devices.Inference;

/// <summary>ONNX Runtime refused a network model, or the model does not fit the way the bridge was set up.</summary>
public sealed class InferenceModelException : Exception
{
    /// <summary>An error without a message.</summary>
    public InferenceModelException()
    {
    }

    /// <summary>An error naming what was refused.</summary>
    public InferenceModelException(string message)
        : base(message)
    {
    }

    /// <summary>An error naming what was refused, with ONNX Runtime's own error inside.</summary>
    public InferenceModelException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
