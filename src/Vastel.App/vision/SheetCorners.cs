namespace Vastel.Vision;

/// <summary>
/// The close-up refinement of the sheet's four corners: each rough corner gets a 96 x 96 window around it (kept
/// inside the frame) and the corner network's answer replaces it when the network is sure enough.
/// </summary>
public static class SheetCorners
{
    private const int Window = 96;
    private const int HalfWindow = 48;

    /// <summary>Refines the corners 0 to 3 of <paramref name="pose"/> in place; true when more than two were replaced.</summary>
    public static bool CorrectCorners(PhotoPose pose, CornerPose cornerPose, byte[] pixels, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(pose);
        ArgumentNullException.ThrowIfNull(cornerPose);
        var replaced = 0;
        for (var i = 0; i < 4; i++)
        {
            var window = WindowAround(pose.points[i].X, pose.points[i].Y, width, height);
            cornerPose.ScaleRect(pixels, width, height, window);
            cornerPose.Run(window, width, height);
            if (cornerPose.score[0] > CornerPose.MIN_SCORE)
            {
                pose.points[i] = cornerPose.points[0];
                replaced++;
            }
        }

        return replaced > 2;
    }

    /// <summary>The 96 x 96 window around a point, moved back inside the frame at its right and top edges.</summary>
    public static RectIntOwn WindowAround(double x, double y, int width, int height)
    {
        var x0 = Math.Max(0, Engine.Mathf.RoundToInt(x - HalfWindow));
        var y0 = Math.Max(0, Engine.Mathf.RoundToInt(y - HalfWindow));
        if (x0 + Window - 1 > width - 1)
        {
            x0 = width - Window;
        }

        if (y0 + Window - 1 > height - 1)
        {
            y0 = height - Window;
        }

        return new RectIntOwn(x0, x0 + Window - 1, y0, y0 + Window - 1);
    }
}
