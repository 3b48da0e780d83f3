using System.Runtime.InteropServices;
using Vastel.Devices.Inference;

namespace Vastel.Vision;

/// <summary>
/// A network run by the plug-in stand-in <see cref="InferencePlugin"/>. Lifecycle: created with the scene, the
/// plug-in made by <see cref="Init"/>, released by <see cref="Dispose"/> when the scene object goes.
/// There is no Java machine on the desktop, so <c>attach</c> has nothing to attach to; every call may come from
/// any one thread at a time.
/// </summary>
public sealed class Inference : InferenceBase, IDisposable
{
    /// <summary>The plug-in instance holding this network.</summary>
    public InferencePlugin? tflite;

    private readonly string? modelName;

    /// <summary>Creates the bridge; <paramref name="modelName"/> names the model file in load errors.</summary>
    public Inference(int id, string? modelName = null)
        : base(id) => this.modelName = modelName;

    public override void Init(byte[] modelBytes, bool gpuSupport, int resX, int resY, bool quantized)
    {
        ArgumentNullException.ThrowIfNull(modelBytes);
        tflite?.Dispose();
        tflite = new InferencePlugin(modelName);
        var buffer = tflite.GetModelBuffer(modelBytes.Length);
        Marshal.Copy(modelBytes, 0, (nint)buffer, modelBytes.Length);
        inputImageAddress = tflite.Init(gpuSupport, resX, resY, quantized);
    }

    public override void InitObjectDetection(int maxDetections) => Plugin.InitObjectDetection(maxDetections);

    public override void InitPoseEstimation(int outputW, int outputH, int numPoints) => Plugin.InitPoseEstimation(outputW, outputH, numPoints);

    public override void RunOD(Detections output, bool attach)
    {
        ArgumentNullException.ThrowIfNull(output);
        var addresses = Plugin.RunObjectDetection();
        var n = (int)ReadFloat(addresses[0]);
        output.num = n;
        Marshal.Copy((nint)addresses[1], output.scores, 0, n);
        Marshal.Copy((nint)addresses[2], output.classes, 0, n);
        Marshal.Copy((nint)addresses[3], output.locations, 0, 4 * n);
    }

    public override void RunPE(float[][] output, int numPoints, bool attach)
    {
        ArgumentNullException.ThrowIfNull(output);
        var p = (nint)Plugin.RunPoseEstimation();
        for (var i = 0; i < numPoints; i++)
        {
            Marshal.Copy(p, output[i], 0, output[i].Length);
            p += output[i].Length * sizeof(float);
        }
    }

    public void Dispose()
    {
        tflite?.Dispose();
        tflite = null;
        inputImageAddress = 0;
    }

    private InferencePlugin Plugin => tflite ?? throw new InvalidOperationException("Init must come first.");

    private static unsafe float ReadFloat(long address) => *(float*)address;
}
