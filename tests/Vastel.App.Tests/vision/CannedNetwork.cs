using Vastel.Vision;

namespace Vastel.App.Tests.Vision;

/// <summary>
/// A network stand-in that answers every pose run with the layers its <see cref="Answer"/> writes, so the decoding
/// can be driven with hand-made outputs; it records how many runs it saw.
/// </summary>
internal sealed class CannedNetwork : InferenceBase
{
    public CannedNetwork()
        : base(9)
    {
    }

    public Action<int, float[][]> Answer { get; set; } = (_, _) => { };

    public int Runs { get; private set; }

    public override void Init(byte[] modelBytes, bool gpuSupport, int resX, int resY, bool quantized)
    {
    }

    public override void InitObjectDetection(int maxDetections)
    {
    }

    public override void InitPoseEstimation(int outputW, int outputH, int numPoints)
    {
    }

    public override void RunObjectDetection(float[] input, Detections output, bool attach) => throw new NotSupportedException();

    public override void RunObjectDetection(byte[] input, Detections output, bool attach) => throw new NotSupportedException();

    public override void RunOD(Detections output, bool attach) => throw new NotSupportedException();

    public override void RunPoseEstimation(float[] input, float[][] output, int numPoints, bool attach) => RunPE(output, numPoints, attach);

    public override void RunPoseEstimation(byte[] input, float[][] output, int numPoints, bool attach) => RunPE(output, numPoints, attach);

    public override void RunPE(float[][] output, int numPoints, bool attach)
    {
        foreach (var layer in output)
        {
            Array.Clear(layer);
        }

        Answer(Runs++, output);
    }

    /// <summary>Sets a square plateau of <paramref name="value"/>, 2 r + 1 cells wide, centred on (x, y): blurring keeps its centre's value.</summary>
    public static void Plateau(float[] map, int w, int x, int y, int r, float value)
    {
        for (var yy = y - r; yy <= y + r; yy++)
        {
            for (var xx = x - r; xx <= x + r; xx++)
            {
                map[yy * w + xx] = value;
            }
        }
    }
}
