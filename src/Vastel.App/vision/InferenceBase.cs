using System.Runtime.InteropServices;

namespace Vastel.Vision;

/// <summary>
/// One network behind the native plug-in. The run forms copy the caller's input tensor to the plug-in's input
/// address and hand over to the plug-in-specific result reading, so the per-frame cost is one copy in and one
/// copy of the outputs.
/// </summary>
public abstract class InferenceBase
{
    /// <summary>0 foot detector, 1 foot or leg pose network, 2 and 3 the sheet-corner networks.</summary>
    public int id;

    /// <summary>Native address of the plug-in's input tensor, set by <see cref="Init"/>.</summary>
    public long inputImageAddress;

    protected InferenceBase(int id) => this.id = id;

    public abstract void Init(byte[] modelBytes, bool gpuSupport, int resX, int resY, bool quantized);

    public abstract void InitObjectDetection(int maxDetections);

    public virtual void RunObjectDetection(float[] input, Detections output, bool attach)
    {
        ArgumentNullException.ThrowIfNull(input);
        Marshal.Copy(input, 0, (nint)inputImageAddress, input.Length);
        RunOD(output, attach);
    }

    public virtual void RunObjectDetection(byte[] input, Detections output, bool attach)
    {
        ArgumentNullException.ThrowIfNull(input);
        Marshal.Copy(input, 0, (nint)inputImageAddress, input.Length);
        RunOD(output, attach);
    }

    public abstract void RunOD(Detections output, bool attach);

    public abstract void InitPoseEstimation(int outputW, int outputH, int numPoints);

    public virtual void RunPoseEstimation(float[] input, float[][] output, int numPoints, bool attach)
    {
        ArgumentNullException.ThrowIfNull(input);
        Marshal.Copy(input, 0, (nint)inputImageAddress, input.Length);
        RunPE(output, numPoints, attach);
    }

    public virtual void RunPoseEstimation(byte[] input, float[][] output, int numPoints, bool attach)
    {
        ArgumentNullException.ThrowIfNull(input);
        Marshal.Copy(input, 0, (nint)inputImageAddress, input.Length);
        RunPE(output, numPoints, attach);
    }

    public abstract void RunPE(float[][] output, int numPoints, bool attach);
}
