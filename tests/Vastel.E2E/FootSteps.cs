using System.Globalization;
using Newtonsoft.Json.Linq;
using Vastel.Engine;

namespace Vastel.E2E;

/// <summary>Steps both foot-viewer test classes take: wait for the foot, read and place things on it, fetch the stored records.</summary>
internal static class FootSteps
{
    public static FootViewer WaitForFoot(AppDriver driver, int frames = 1200)
    {
        driver.RunUntil(() => driver.Main.GetActiveScene() is Measurement { footViewer.model: not null }, frames, "the foot is shown");
        driver.RunFrames(5);
        return ((Measurement)driver.Main.GetActiveScene()!).footViewer!;
    }

    public static string Show(float value) => FootViewer.FormatValue(value, CultureInfo.CurrentCulture);

    /// <summary>Where a world point appears, in layout units (y down) as the driver clicks them.</summary>
    public static Vector2 LayoutOf(AppDriver driver, Vector3 world)
    {
        var cam = ((Measurement)driver.Main.GetActiveScene()!).mainCamera!;
        var screen = cam.WorldToScreenPoint(world);
        return Screen.ScreenToLayout(new Vector2(screen.x, Screen.Height - screen.y));
    }

    /// <summary>The foot records the service holds for the signed-in user.</summary>
    public static JArray Feet(FootBackend backend, string token)
    {
        using var request = WebRequest.Post(backend.BaseUrl + "/api/getmodelsinfo");
        request.Headers["Authorization"] = "Bearer " + token;
        request.Send();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        return JArray.Parse(request.Text);
    }
}
