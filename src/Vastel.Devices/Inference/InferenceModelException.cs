namespace Vastel.Devices.Inference;

/// <summary>ONNX Runtime refused a network model, or the model does not fit the way the bridge was set up.</summary>
public sealed class InferenceModelException : Exception
{
    public InferenceModelException()
    {
    }

    public InferenceModelException(string message)
        : base(message)
    {
    }

    public InferenceModelException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
