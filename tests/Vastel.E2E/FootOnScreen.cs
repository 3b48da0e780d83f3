using Vastel.Engine;
using Vastel.Engine.UI;
using Cv = OpenCvSharp;

namespace Vastel.E2E;

/// <summary>What a screenshot of the foot viewer must show of the foot, whatever the test did before it.</summary>
internal static class FootOnScreen
{
    /// <summary>
    /// The foot is drawn where the camera puts it: inside the projection of its mesh, most pixels have the foot's
    /// warm skin shade (the background is neutral grey or black, the lines saturated colours), and it lies in the
    /// band between the header and the first card below it, covered by neither.
    /// </summary>
    public static void AssertSeen(AppDriver driver, FootViewer viewer, string screenshot)
    {
        var (minX, minY, maxX, maxY) = ProjectedBounds(driver, viewer);
        var header = MeasurementLayout.HeaderHeight * Screen.LayoutScale;
        var below = new[] { "GirthAngleRow", "Measures" }
            .Select(driver.Find)
            .Where(o => o is { ActiveInHierarchy: true })
            .Min(o => o!.GetComponent<RectTransform>()!.CanvasRect().y * Screen.LayoutScale);
        Assert.True(minY >= header && maxY <= below, $"the foot spans rows {minY:F0} to {maxY:F0}, the band is {header:F0} to {below:F0}");
        Assert.True(minX >= 0 && maxX < Screen.Width, $"the foot spans columns {minX:F0} to {maxX:F0} of {Screen.Width}");

        using var image = Cv.Cv2.ImRead(screenshot, Cv.ImreadModes.Color);
        Assert.Equal((Screen.Width, Screen.Height), (image.Cols, image.Rows));
        int skin = 0, all = 0;
        for (var y = (int)minY; y <= (int)maxY; y++)
        {
            for (var x = (int)minX; x <= (int)maxX; x++)
            {
                var bgr = image.At<Cv.Vec3b>(y, x);
                all++;
                skin += IsSkin(bgr.Item2, bgr.Item1, bgr.Item0) ? 1 : 0;
            }
        }

        Assert.True(skin >= 0.5 * all, $"{skin} of {all} pixels where the foot is drawn show it ({screenshot})");
    }

    /// <summary>The foot's material is a warm light tan: red over green over blue, but far from a saturated line colour.</summary>
    private static bool IsSkin(int r, int g, int b) => r >= g && g >= b && r - b >= 12 && r - b <= r / 2;

    /// <summary>The window pixels (y down) that the model's vertices project to.</summary>
    private static (float MinX, float MinY, float MaxX, float MaxY) ProjectedBounds(AppDriver driver, FootViewer viewer)
    {
        var cam = ((Measurement)driver.Main.GetActiveScene()!).mainCamera!;
        var filter = viewer.model!.GetComponent<MeshFilter>() ?? viewer.model.GetComponentInChildren<MeshFilter>()!;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in filter.Mesh!.Vertices)
        {
            var p = cam.WorldToScreenPoint(filter.Transform.TransformPoint(v));
            minX = MathF.Min(minX, p.x);
            maxX = MathF.Max(maxX, p.x);
            minY = MathF.Min(minY, Screen.Height - p.y);
            maxY = MathF.Max(maxY, Screen.Height - p.y);
        }

        return (minX, minY, maxX, maxY);
    }
}
