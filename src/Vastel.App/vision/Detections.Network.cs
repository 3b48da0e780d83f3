namespace Vastel.Vision;

/// <summary>
/// The network side of a detector: its input tensor, the run through the plug-in and the crop window a box is
/// widened into. Lifecycle: <see cref="Init"/> loads the network, <see cref="InitBuffers"/> makes the buffers once
/// for every later frame, <see cref="Dispose"/> frees the network.
/// </summary>
public partial class Detections : IDisposable
{
    public const bool GPU = true;

    public int MAX_DETECTIONS;
    public int INPUT_WIDTH;
    public int INPUT_HEIGHT;
    public bool QUANTIZED;

    public InferenceBase? tflite;
    public byte[]? inputB;
    public float[]? inputF;

    public void Init(int id, byte[] model)
    {
        var network = new Inference(id, "detector");
        network.Init(model, GPU, INPUT_WIDTH, INPUT_HEIGHT, QUANTIZED);
        network.InitObjectDetection(MAX_DETECTIONS);
        tflite = network;
    }

    public void InitBuffers()
    {
        if (QUANTIZED)
        {
            inputB = new byte[INPUT_WIDTH * INPUT_HEIGHT * 3];
        }
        else
        {
            inputF = new float[INPUT_WIDTH * INPUT_HEIGHT * 3];
        }

        num = 0;
        scores = new float[MAX_DETECTIONS];
        classes = new float[MAX_DETECTIONS];
        locations = new float[4 * MAX_DETECTIONS];
    }

    /// <summary>The whole frame, normalised R, G, B, top row first.</summary>
    public void Scale(byte[] pixels, int width, int height) =>
        TextureScale.Scale(pixels, width, height, inputB, inputF, INPUT_WIDTH, INPUT_HEIGHT);

    public void Run(bool attach)
    {
        if (QUANTIZED)
        {
            tflite!.RunObjectDetection(inputB!, this, attach);
        }
        else
        {
            tflite!.RunObjectDetection(inputF!, this, attach);
        }
    }

    /// <summary>
    /// The crop window for a box in a <paramref name="width"/> x <paramref name="height"/> frame: 5 % larger on every
    /// side, then grown around its centre until its height is <paramref name="coeff"/> times its width.
    /// </summary>
    public static RectIntOwn NewAdaptedRect(int width, int height, RectIntOwn rect, float coeff)
    {
        var bx = (int)(rect.width * 0.05f + 0.5f);
        var by = (int)(rect.height * 0.05f + 0.5f);
        var r = new RectIntOwn(Math.Max(rect.xMin - bx, 0), Math.Min(rect.xMax + bx, width - 1), Math.Max(rect.yMin - by, 0), Math.Min(rect.yMax + by, height - 1));
        if (r.width * coeff > r.height)
        {
            var h = Engine.Mathf.RoundToInt(r.width * coeff);
            var c = (r.yMin + r.yMax) / 2;
            var s = Math.Max(c - h / 2, 0);
            r.yMax = Math.Min(s + h, height - 1);
            r.yMin = r.yMax - h;
        }
        else
        {
            var w = Engine.Mathf.RoundToInt(r.height / coeff);
            var c = (r.xMin + r.xMax) / 2;
            var s = Math.Max(c - w / 2, 0);
            r.xMax = Math.Min(s + w, width - 1);
            r.xMin = r.xMax - w;
        }

        return r;
    }

    public void Dispose()
    {
        (tflite as IDisposable)?.Dispose();
        tflite = null;
        GC.SuppressFinalize(this);
    }
}
