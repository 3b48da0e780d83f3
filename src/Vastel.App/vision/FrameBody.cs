namespace Vastel.Vision;

/// <summary>The leg try-on's frame: the network looks at the frame's central 9 : 16 window.</summary>
public sealed class FrameBody
{
    // Height over width of a 16 : 9 portrait window, in single precision.
    private const float Aspect = 1.7777778f;

    /// <summary>The centred window of height : width = 16 : 9 in a <paramref name="width"/> x <paramref name="height"/> frame.</summary>
    public static RectIntOwn AdaptRect(int width, int height)
    {
        var ratio = (float)height / width;
        if (ratio == Aspect)
        {
            return new RectIntOwn(0, width - 1, 0, height - 1);
        }

        if (ratio < Aspect)
        {
            var w = Engine.Mathf.RoundToInt(height / Aspect);
            var xMin = (width - w) / 2;
            return new RectIntOwn(xMin, xMin + w - 1, 0, height - 1);
        }

        var h = Engine.Mathf.RoundToInt(width * Aspect);
        var yMin = (height - h) / 2;
        return new RectIntOwn(0, width - 1, yMin, yMin + h - 1);
    }
}
