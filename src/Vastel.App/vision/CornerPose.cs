using OpenCvSharp;

namespace Vastel.Vision;

/// <summary>
/// Refines one sheet corner in a 96 x 96 close-up window: the corner network's first map peaks at the corner.
/// Lifecycle: the network is loaded by the constructor, the buffers made once by <see cref="InitBuffers"/> and
/// reused for every corner; <see cref="Dispose"/> frees the network and the blur image. Main thread only.
/// </summary>
public sealed class CornerPose : IDisposable
{
    public const bool GPU = true;
    public const int NUM_POINTS = 1;
    public const int NUM_LAYERS = 2;
    public const float MIN_SCORE = 0.3f;
    public const int INPUT_WIDTH = 96;
    public const int INPUT_HEIGHT = 96;
    public const int OUTPUT_WIDTH = 96;
    public const int OUTPUT_HEIGHT = 96;
    public const bool QUANTIZED = false;

    // A peak this high is not a heat-map value but a broken output; it counts as no corner.
    private const float MaxPeak = 100f;

    public InferenceBase? tflite;
    public float[] inputF = [];
    public float[][] output = [];
    public Mat? MatImage;
    public Point2d[] points = new Point2d[NUM_POINTS];
    public float[] score = new float[NUM_POINTS];

    /// <summary>Loads the network with plug-in id <paramref name="id"/>; the measurement uses 3.</summary>
    public CornerPose(int id, byte[] model)
        : this(new Inference(id, "corner"))
    {
        tflite!.Init(model, GPU, INPUT_WIDTH, INPUT_HEIGHT, QUANTIZED);
        tflite.InitPoseEstimation(OUTPUT_WIDTH, OUTPUT_HEIGHT, NUM_LAYERS);
    }

    /// <summary>Wraps a network already loaded with a 96 x 96 input and two 96 x 96 output maps.</summary>
    public CornerPose(InferenceBase network) => tflite = network ?? throw new ArgumentNullException(nameof(network));

    public void InitBuffers()
    {
        inputF = new float[INPUT_WIDTH * INPUT_HEIGHT * 3];
        output = [new float[OUTPUT_WIDTH * OUTPUT_HEIGHT], new float[OUTPUT_WIDTH * OUTPUT_HEIGHT]];
        MatImage?.Dispose();
        MatImage = new Mat(OUTPUT_HEIGHT, OUTPUT_WIDTH, MatType.CV_32FC1, Scalar.All(0));
        points[0] = new Point2d(0, 0);
        score[0] = 0f;
    }

    /// <summary>The window is never mirrored: corners look alike on either foot's side.</summary>
    public void ScaleRect(byte[] pixels, int width, int height, RectIntOwn rect) =>
        TextureScale.ScaleRect(pixels, width, height, null, inputF, INPUT_WIDTH, INPUT_HEIGHT, rect.xMin, rect.yMin, rect.xMax, rect.yMax);

    /// <summary>Runs the network on the scaled window <paramref name="rect"/> and reads its corner; true when the score is above <see cref="MIN_SCORE"/>.</summary>
    public bool Run(RectIntOwn rect, int width, int height)
    {
        tflite!.RunPoseEstimation(inputF, output, NUM_LAYERS, false);
        return ReadCorner(rect);
    }

    /// <summary>The corner of map 0 in frame pixels (y from the bottom), at the cell's corner without a sub-cell shift.</summary>
    public bool ReadCorner(RectIntOwn rect)
    {
        var map = output[0];
        PhotoPose.Blur(MatImage!, map);
        var k = PhotoPose.Peak(map, out var peak);
        points[0] = new Point2d((double)(k % OUTPUT_WIDTH) * rect.width / OUTPUT_WIDTH + rect.xMin, (double)(OUTPUT_HEIGHT - k / OUTPUT_WIDTH) * rect.height / OUTPUT_HEIGHT + rect.yMin);
        score[0] = peak > MaxPeak ? 0f : peak;
        return score[0] > MIN_SCORE;
    }

    public void Dispose()
    {
        (tflite as IDisposable)?.Dispose();
        tflite = null;
        MatImage?.Dispose();
        MatImage = null;
    }
}
