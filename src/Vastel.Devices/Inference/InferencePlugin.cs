using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;

namespace Vastel.Devices.Inference;

/// <summary>
/// The native inference plug-in: one network per instance, run by ONNX Runtime. It hands out native addresses
/// (model buffer, input tensor, outputs) so callers copy straight to and from native memory; the input and
/// output tensors are bound once at set-up, so a run allocates nothing. Call order: <see cref="GetModelBuffer"/>,
/// <see cref="Init"/>, then <see cref="InitObjectDetection"/> or <see cref="InitPoseEstimation"/>, then runs.
/// The input is one image, rows top first, three values per pixel: shape [1, resY, resX, 3].
/// </summary>
public sealed class InferencePlugin : IDisposable
{
    private readonly List<IDisposable> owned = [];
    private NativeBuffer? modelBuffer;
    private InferenceSession? session;
    private OrtIoBinding? binding;
    private RunOptions? runOptions;
    private NativeBuffer? input;

    // Detection.
    private DetectionPostProcessor? postProcessor;
    private NativeBuffer? rawBoxes;
    private NativeBuffer? rawScores;
    private NativeBuffer[]? detectionOutputs;
    private long[]? detectionAddresses;

    // Pose estimation.
    private NativeBuffer? layers;
    private NativeBuffer? layersLastAxis;
    private (int w, int h, int n) layerShape;

    /// <summary>Creates an empty plug-in; <paramref name="modelName"/> names the model in error messages.</summary>
    public InferencePlugin(string? modelName = null) => ModelName = modelName ?? "network model";

    /// <summary>The model's name as errors report it.</summary>
    public string ModelName { get; }

    /// <summary>The execution provider the session runs on.</summary>
    public string ExecutionProvider { get; private set; } = "CPUExecutionProvider";

    /// <summary>Input element count (resX x resY x 3).</summary>
    public int InputElements { get; private set; }

    /// <summary>A native buffer of at least <paramref name="size"/> bytes for the model file, valid while the plug-in lives.</summary>
    public long GetModelBuffer(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        modelBuffer?.Dispose();
        modelBuffer = new NativeBuffer(size);
        return modelBuffer.Address;
    }

    /// <summary>Loads the model from the model buffer and returns the address of the input tensor.</summary>
    public long Init(bool gpu, int resX, int resY, bool quantized)
    {
        if (modelBuffer == null)
        {
            throw new InvalidOperationException("GetModelBuffer must come before Init.");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(resX, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(resY, 1);
        var bytes = modelBuffer.AsSpan<byte>().ToArray();
        using var options = InferenceRuntime.CreateSessionOptions(gpu);
        try
        {
            session = new InferenceSession(bytes, options);
        }
        catch (OnnxRuntimeException e)
        {
            throw new InferenceModelException($"ONNX Runtime refused the model \"{ModelName}\": {e.Message}", e);
        }

        owned.Add(session);
        ExecutionProvider = gpu ? InferenceRuntime.ExecutionProvider : "CPUExecutionProvider";
        if (session.InputMetadata.Count != 1)
        {
            throw Refused($"it has {session.InputMetadata.Count} inputs; one image input is expected");
        }

        var (name, meta) = session.InputMetadata.First();
        var type = quantized ? TensorElementType.UInt8 : TensorElementType.Float;
        if (meta.ElementDataType != type)
        {
            throw Refused($"its input is {meta.ElementDataType}, but the bridge was set up for {type}");
        }

        long[] shape = [1, resY, resX, 3];
        CheckShape(meta.Dimensions, shape, "input");
        InputElements = resX * resY * 3;
        input = Own(new NativeBuffer((long)InputElements * (quantized ? 1 : 4)));
        binding = Own(session.CreateIoBinding());
        runOptions = Own(new RunOptions());
        binding.BindInput(name, Own(OrtValue.CreateTensorValueWithData(OrtMemoryInfo.DefaultInstance, type, shape, input.Address, input.Length)));
        return input.Address;
    }

    /// <summary>Prepares the detector outputs: at most <paramref name="maxDetections"/> detections per run.</summary>
    public void InitObjectDetection(int maxDetections, float scoreThreshold = 0.3f, float iouThreshold = 0.5f)
    {
        var s = session ?? throw new InvalidOperationException("Init must come before InitObjectDetection.");
        ArgumentOutOfRangeException.ThrowIfLessThan(maxDetections, 1);
        var outputs = s.OutputMetadata.ToArray();
        var boxes = outputs.FirstOrDefault(o => o.Value.Dimensions.Length == 3 && o.Value.Dimensions[2] == 4);
        var scores = outputs.FirstOrDefault(o => o.Key != boxes.Key && o.Value.Dimensions.Length == 3);
        if (outputs.Length != 2 || boxes.Key == null || scores.Key == null)
        {
            throw Refused("a detector needs two outputs, boxes [1, anchors, 4] and scores [1, anchors, classes]");
        }

        var anchors = boxes.Value.Dimensions[1];
        var classes = scores.Value.Dimensions[2];
        if (anchors < 1 || classes < 1 || scores.Value.Dimensions[1] != anchors)
        {
            throw Refused("its boxes and scores need fixed, matching anchor counts");
        }

        rawBoxes = Own(new NativeBuffer(4L * anchors * 4));
        rawScores = Own(new NativeBuffer(4L * anchors * classes));
        binding!.BindOutput(boxes.Key, Own(OrtValue.CreateTensorValueWithData(OrtMemoryInfo.DefaultInstance, TensorElementType.Float, [1, anchors, 4], rawBoxes.Address, rawBoxes.Length)));
        binding.BindOutput(scores.Key, Own(OrtValue.CreateTensorValueWithData(OrtMemoryInfo.DefaultInstance, TensorElementType.Float, [1, anchors, classes], rawScores.Address, rawScores.Length)));
        postProcessor = new DetectionPostProcessor(anchors, classes, maxDetections, scoreThreshold, iouThreshold);
        detectionOutputs = [Own(new NativeBuffer(4)), Own(new NativeBuffer(4L * maxDetections)), Own(new NativeBuffer(4L * maxDetections)), Own(new NativeBuffer(16L * maxDetections))];
        detectionAddresses = detectionOutputs.Select(b => (long)b.Address).ToArray();
    }

    /// <summary>
    /// Runs the detector on the current input. Address 0 holds the count n as a float; 1 the n scores; 2 the n
    /// classes; 3 the 4n box values (top, left, bottom, right as fractions of the input from its top-left).
    /// </summary>
    public long[] RunObjectDetection()
    {
        var post = postProcessor ?? throw new InvalidOperationException("InitObjectDetection must come before RunObjectDetection.");
        session!.RunWithBinding(runOptions!, binding!);
        var o = detectionOutputs!;
        var n = post.Process(rawBoxes!.AsSpan<float>(), rawScores!.AsSpan<float>(), o[1].AsSpan<float>(), o[2].AsSpan<float>(), o[3].AsSpan<float>());
        o[0].AsSpan<float>()[0] = n;
        return detectionAddresses!;
    }

    /// <summary>
    /// Prepares the pose outputs: <paramref name="numLayers"/> layers of <paramref name="outputW"/> x
    /// <paramref name="outputH"/> floats. A model may give them as [1, layers, h, w] (bound in place) or as
    /// [1, h, w, layers] (reordered after each run).
    /// </summary>
    public void InitPoseEstimation(int outputW, int outputH, int numLayers)
    {
        var s = session ?? throw new InvalidOperationException("Init must come before InitPoseEstimation.");
        if (s.OutputMetadata.Count != 1)
        {
            throw Refused($"a pose network needs one output, it has {s.OutputMetadata.Count}");
        }

        var (name, meta) = s.OutputMetadata.First();
        var dims = meta.Dimensions;
        layerShape = (outputW, outputH, numLayers);
        layers = Own(new NativeBuffer(4L * outputW * outputH * numLayers));
        long[] planar = [1, numLayers, outputH, outputW];
        long[] lastAxis = [1, outputH, outputW, numLayers];
        if (Matches(dims, planar))
        {
            binding!.BindOutput(name, Own(OrtValue.CreateTensorValueWithData(OrtMemoryInfo.DefaultInstance, TensorElementType.Float, planar, layers.Address, layers.Length)));
        }
        else if (Matches(dims, lastAxis))
        {
            layersLastAxis = Own(new NativeBuffer(layers.Length));
            binding!.BindOutput(name, Own(OrtValue.CreateTensorValueWithData(OrtMemoryInfo.DefaultInstance, TensorElementType.Float, lastAxis, layersLastAxis.Address, layersLastAxis.Length)));
        }
        else
        {
            throw Refused($"its output [{string.Join(", ", dims)}] is neither [1, {numLayers}, {outputH}, {outputW}] nor [1, {outputH}, {outputW}, {numLayers}]");
        }
    }

    /// <summary>Runs the pose network and returns the address of its layers, layer after layer, top row first.</summary>
    public long RunPoseEstimation()
    {
        var target = layers ?? throw new InvalidOperationException("InitPoseEstimation must come before RunPoseEstimation.");
        session!.RunWithBinding(runOptions!, binding!);
        if (layersLastAxis != null)
        {
            var src = layersLastAxis.AsSpan<float>();
            var dst = target.AsSpan<float>();
            var (w, h, n) = layerShape;
            var plane = w * h;
            for (var p = 0; p < plane; p++)
            {
                for (var l = 0; l < n; l++)
                {
                    dst[l * plane + p] = src[p * n + l];
                }
            }
        }

        return target.Address;
    }

    /// <summary>Releases the session and every native buffer.</summary>
    public void Dispose()
    {
        for (var i = owned.Count - 1; i >= 0; i--)
        {
            owned[i].Dispose();
        }

        owned.Clear();
        modelBuffer?.Dispose();
        modelBuffer = null;
        session = null;
        binding = null;
        postProcessor = null;
        layers = null;
    }

    private T Own<T>(T item)
        where T : IDisposable
    {
        owned.Add(item);
        return item;
    }

    private InferenceModelException Refused(string why) => new($"The model \"{ModelName}\" does not fit the bridge: {why}.");

    private void CheckShape(int[] dims, long[] expected, string what)
    {
        if (!Matches(dims, expected))
        {
            throw Refused($"its {what} [{string.Join(", ", dims)}] does not fit [{string.Join(", ", expected)}]");
        }
    }

    // Dynamic dimensions (-1) fit anything.
    private static bool Matches(int[] dims, long[] expected) =>
        dims.Length == expected.Length && dims.Zip(expected).All(p => p.First < 0 || p.First == p.Second);
}
