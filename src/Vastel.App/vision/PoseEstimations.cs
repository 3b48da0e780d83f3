using OpenCvSharp;

namespace Vastel.Vision;

/// <summary>
/// Base of the dense pose networks (foot and legs): every pixel of a part's mask carries its normalised position
/// on a model of the part, and a grid scan pairs sampled pixels with model points for the pose solver.
/// Lifecycle: <see cref="Init"/> loads the network; the subclass makes its buffers once per frame size and frees
/// them, the network and the solver in its <c>Dispose</c>.
/// </summary>
public abstract class PoseEstimations
{
    public const bool GPU = true;

    // A mask cell belongs to the part above this value.
    private const float MaskThreshold = 0.1f;

    public enum ModelPart
    {
        Common = 0,
        TopLeft = 1,
        TopRight = 2,
        BottomLeft = 3,
        BottomRight = 4,
    }

    /// <summary>Maps the three normalised network values of one pixel to a point of the part's model.</summary>
    public delegate Point3d calc3D(float lengthMask, float widthMask, float heightMask, float partLength, float partWidth, float partHeight, ModelPart part);

    /// <summary>One network input stream: its input tensor, its output layers and its key frame for tracking.</summary>
    public sealed class PEData : IDisposable
    {
        public byte[]? inputB;
        public float[]? inputF;
        public float[][] output = [];
        public Mat? rgbaPrevMat;

        public void Dispose()
        {
            rgbaPrevMat?.Dispose();
            rgbaPrevMat = null;
        }
    }

    /// <summary>One solved part with the points of its last network run and its tracking state.</summary>
    public sealed class ModelPartData
    {
        public Point2d[]? points2D;
        public Point3d[]? points3D;
        public Engine.Quaternion rotation = Engine.Quaternion.Identity;
        public Engine.Vector3 translation;
        public Point2d[]? prevPoints2D;
        public Point2d[]? featurePoints2D;
        public Point2d[]? lastSeenFeaturePoints2D;
        public Point2d[]? lastSeenPoints2D;
    }

    public int NUM_LAYERS;
    public int INPUT_WIDTH;
    public int INPUT_HEIGHT;
    public int OUTPUT_WIDTH;
    public int OUTPUT_HEIGHT;
    public bool QUANTIZED;

    public InferenceBase? tflite;
    public SolvePnP? solvePnP;

    // The scan's hits, kept between frames so that only the returned arrays are new.
    private readonly List<Point2d> scanPoints2D = new(512);
    private readonly List<Point3d> scanPoints3D = new(512);

    public void Init(int id, byte[] model)
    {
        var network = new Inference(id, GetType().Name);
        network.Init(model, GPU, INPUT_WIDTH, INPUT_HEIGHT, QUANTIZED);
        network.InitPoseEstimation(OUTPUT_WIDTH, OUTPUT_HEIGHT, NUM_LAYERS);
        tflite = network;
    }

    /// <summary>An input tensor, the output layers and a key-frame image of the frame size.</summary>
    public PEData InitData(int width, int height)
    {
        var data = new PEData
        {
            inputB = QUANTIZED ? new byte[INPUT_WIDTH * INPUT_HEIGHT * 3] : null,
            inputF = QUANTIZED ? null : new float[INPUT_WIDTH * INPUT_HEIGHT * 3],
            output = new float[NUM_LAYERS][],
            rgbaPrevMat = new Mat(height, width, MatType.CV_8UC4, Scalar.All(0)),
        };
        for (var i = 0; i < NUM_LAYERS; i++)
        {
            data.output[i] = new float[OUTPUT_WIDTH * OUTPUT_HEIGHT];
        }

        return data;
    }

    /// <summary>
    /// Grid cells to frame pixels of the crop <paramref name="rect"/> (grid rows from the top, frame rows from the
    /// bottom). With <paramref name="flip"/> the crop was mirrored: the cells are mirrored back and the model points
    /// become those of the mirrored model.
    /// </summary>
    public void Local2Global2D(ref Point2d[] points2D, ref Point3d[] points3D, RectIntOwn rect, bool flip)
    {
        ArgumentNullException.ThrowIfNull(points2D);
        ArgumentNullException.ThrowIfNull(points3D);
        for (var i = 0; i < points2D.Length; i++)
        {
            var x = points2D[i].X;
            var y = OUTPUT_HEIGHT - points2D[i].Y - 1;
            if (flip)
            {
                x = OUTPUT_WIDTH - x - 1;
                points3D[i].X = -points3D[i].X;
            }

            points2D[i] = new Point2d((x * rect.width / OUTPUT_WIDTH) + rect.xMin, (y * rect.height / OUTPUT_HEIGHT) + rect.yMin);
        }
    }

    /// <summary>
    /// Serpentine scan of the mask every <paramref name="stepH"/> rows: in each row a hit, then
    /// <paramref name="stepW"/> - 1 cells skipped, then the search goes on. Both arrays are null when there are no
    /// more than W x H x <paramref name="minPoints"/> / stepW / stepH hits.
    /// </summary>
    public (Point3d[]? points3D, Point2d[]? points2D) Get3DPoints(float[] mask, float[] lengthMask, float[] widthMask, float[] heightMask,
        float partLength, float partWidth, float partHeight, float minPoints, calc3D calcRule, int stepW, int stepH, ModelPart part)
    {
        ArgumentNullException.ThrowIfNull(mask);
        ArgumentNullException.ThrowIfNull(lengthMask);
        ArgumentNullException.ThrowIfNull(widthMask);
        ArgumentNullException.ThrowIfNull(heightMask);
        ArgumentNullException.ThrowIfNull(calcRule);
        int w = OUTPUT_WIDTH, h = OUTPUT_HEIGHT;
        scanPoints2D.Clear();
        scanPoints3D.Clear();
        int x = 0, y = 0;
        var backward = true;
        while (y < h - 3)
        {
            if (backward)
            {
                while (x >= 0 && !(mask[(y * w) + x] > MaskThreshold))
                {
                    x--;
                }

                if (x < 0)
                {
                    (x, backward, y) = (0, false, y + stepH);
                    continue;
                }

                Record(x, y);
                x -= stepW;
            }
            else
            {
                while (x < w - 3 && !(mask[(y * w) + x] > MaskThreshold))
                {
                    x++;
                }

                if (x >= w - 3)
                {
                    (x, backward, y) = (w - 4, true, y + stepH);
                    continue;
                }

                Record(x, y);
                x += stepW;
            }
        }

        if (!(scanPoints2D.Count > (float)w * h * minPoints / stepW / stepH))
        {
            return (null, null);
        }

        return (scanPoints3D.ToArray(), scanPoints2D.ToArray());

        void Record(int gx, int gy)
        {
            var k = (gy * w) + gx;
            scanPoints2D.Add(new Point2d(gx, gy));
            scanPoints3D.Add(calcRule(lengthMask[k], widthMask[k], heightMask[k], partLength, partWidth, partHeight, part));
        }
    }
}
