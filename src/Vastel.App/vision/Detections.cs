namespace Vastel.Vision;

/// <summary>
/// The output side of a detector as the inference bridge fills it: the number of detections of the last run and
/// per detection its score, its class and its box (top, left, bottom, right as fractions of the input from its
/// top-left corner). The detector's own logic extends this class.
/// </summary>
public partial class Detections
{
    public int num;
    public float[] scores = [];
    public float[] classes = [];
    public float[] locations = [];

    /// <summary>Arrays are sized later by the detector that knows its maximum.</summary>
    public Detections()
    {
    }

    public Detections(int maxDetections)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxDetections, 1);
        scores = new float[maxDetections];
        classes = new float[maxDetections];
        locations = new float[4 * maxDetections];
    }
}
