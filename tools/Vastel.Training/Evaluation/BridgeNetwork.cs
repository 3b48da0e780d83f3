using Vastel.Vision;

namespace Vastel.Training.Evaluation;

/// <summary>
/// One trained network run through the app's inference bridge (<see cref="Inference"/>), set up as the app sets
/// it up: pose networks as layers of w x h floats, the detector with four detections. Owns the bridge.
/// </summary>
public sealed class BridgeNetwork : IDisposable
{
    private readonly Inference inference;
    private readonly Detections? detections;

    private BridgeNetwork(Inference inference, int inputW, int inputH, int outputW, int outputH, int layers, bool detector)
    {
        this.inference = inference;
        InputWidth = inputW;
        InputHeight = inputH;
        Input = new float[inputW * inputH * 3];
        Layers = Enumerable.Range(0, layers).Select(_ => new float[outputW * outputH]).ToArray();
        if (detector)
        {
            detections = new Detections(4);
        }
    }

    public int InputWidth { get; }

    public int InputHeight { get; }

    /// <summary>The input tensor, rows top first, three values per pixel.</summary>
    public float[] Input { get; }

    /// <summary>The output layers of the last pose run.</summary>
    public float[][] Layers { get; }

    /// <summary>The detections of the last detector run.</summary>
    public Detections Detections => detections ?? throw new InvalidOperationException("not a detector");

    /// <summary>Loads a network by name with the sizes the app uses.</summary>
    public static BridgeNetwork Load(string name, byte[] model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var (id, w, h, ow, oh, layers) = name switch
        {
            "sheet" => (2, 160, 288, 80, 144, 8),
            "corner" => (3, 96, 96, 96, 96, 2),
            "footpose" => (1, 96, 96, 48, 48, 6),
            "legpose" => (1, 192, 320, 96, 160, 40),
            "detector" => (0, 192, 320, 0, 0, 0),
            _ => throw new ArgumentException($"unknown network '{name}'"),
        };
        var inference = new Inference(id, name + ".onnx");
        inference.Init(model, true, w, h, false);
        if (name == "detector")
        {
            inference.InitObjectDetection(4);
        }
        else
        {
            inference.InitPoseEstimation(ow, oh, layers);
        }

        return new BridgeNetwork(inference, w, h, ow, oh, layers, name == "detector");
    }

    /// <summary>Runs the network on <see cref="Input"/>.</summary>
    public void Run()
    {
        if (detections != null)
        {
            inference.RunObjectDetection(Input, detections, false);
        }
        else
        {
            inference.RunPoseEstimation(Input, Layers, Layers.Length, false);
        }
    }

    /// <summary>Copies bytes (as the dataset stores inputs) into the float input.</summary>
    public void SetInput(byte[] bytes, bool normalise)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        for (var i = 0; i < Input.Length; i++)
        {
            Input[i] = normalise ? (bytes[i] - 127.5f) / 127.5f : bytes[i];
        }
    }

    public void Dispose() => inference.Dispose();
}
