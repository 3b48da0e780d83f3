using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using Vastel.Vision;

namespace Vastel.Training.Datasets;

/// <summary>Per-foot truth read off a rendered try-on frame: the bounding box of the foot's pixels.</summary>
public static class FootTruth
{
    /// <summary>Fewest pixels (at 540 x 960) for a foot to count as visible.</summary>
    public const int MinPixels = 120;

    /// <summary>The box of the pixels with mask id <paramref name="id"/> (rows from the bottom), or null when too few.</summary>
    public static RectIntOwn? Box(RenderTarget target, byte id)
    {
        ArgumentNullException.ThrowIfNull(target);
        int xMin = int.MaxValue, xMax = -1, yMin = int.MaxValue, yMax = -1, count = 0;
        for (var y = 0; y < target.Height; y++)
        {
            var row = y * target.Width;
            for (var x = 0; x < target.Width; x++)
            {
                if (target.Mask[row + x] == id)
                {
                    count++;
                    xMin = Math.Min(xMin, x);
                    xMax = Math.Max(xMax, x);
                    yMin = Math.Min(yMin, y);
                    yMax = Math.Max(yMax, y);
                }
            }
        }

        return count < MinPixels ? null : new RectIntOwn(xMin, xMax, yMin, yMax);
    }

    /// <summary>Mask ids of the scene's feet in scene order.</summary>
    public static byte IdOf(FootPlacement foot)
    {
        ArgumentNullException.ThrowIfNull(foot);
        return foot.Shape.IsLeft ? MaskIds.LeftFoot : MaskIds.RightFoot;
    }
}
