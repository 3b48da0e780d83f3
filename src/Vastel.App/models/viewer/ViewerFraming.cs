using Vastel.Engine;

namespace Vastel;

/// <summary>
/// Places the viewer's camera so the pair sits in the middle of the free band between the header and the
/// controls and fits across it, whatever the window's shape: a tall window gets a nearer camera, a wide one
/// frames by height.
/// </summary>
public class ViewerFraming : Behaviour
{
    /// <summary>Layout units the header covers at the top and the controls at the bottom.</summary>
    public float topUnits = 180f;
    public float bottomUnits = 700f;

    /// <summary>Half the width and half the height (millimetres) that must stay in view around the pair's centre.</summary>
    public Vector2 halfExtent = new(235f, 175f);

    /// <summary>Height of the pair's centre above the pivot.</summary>
    public float centreHeight = 50f;

    public Camera? cam;

    /// <summary>
    /// Camera distance and height for a viewport of <paramref name="aspect"/> (width / height) whose free band
    /// runs from <paramref name="topFraction"/> to <paramref name="bottomFraction"/> of its height, from the top.
    /// </summary>
    public static (float Distance, float Height) Frame(float fovDegrees, float aspect, float topFraction, float bottomFraction, Vector2 halfExtent, float centreHeight)
    {
        var t = MathF.Tan(fovDegrees * Mathf.Deg2Rad / 2f);
        var band = MathF.Max(0.2f, bottomFraction - topFraction);
        var byWidth = halfExtent.x / (t * MathF.Max(0.1f, aspect));
        var byHeight = halfExtent.y / (t * band);
        var distance = MathF.Max(byWidth, byHeight);

        // The band's middle lies this far above the screen's middle, as a share of the half height.
        var lift = (0.5f - (topFraction + bottomFraction) / 2f) * 2f;
        return (distance, centreHeight - lift * distance * t);
    }

    /// <summary>
    /// Frames a view picture: the camera, level, in front of the middle of what is shown, near enough for it
    /// to fill the square picture with a small margin. The next frame frames the screen again.
    /// </summary>
    public void AimForSnapshot(Bounds shown)
    {
        if (cam is null)
        {
            return;
        }

        var t = MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad / 2f);
        var half = MathF.Max(shown.extents.x, shown.extents.y) * 1.12f;
        var distance = half / t + shown.extents.z;
        cam.Transform.LocalPosition = new Vector3(shown.center.x, shown.center.y, shown.center.z - distance);
    }

    protected override void LateUpdate()
    {
        if (cam is null)
        {
            return;
        }

        var layoutHeight = Screen.LayoutHeight;

        // A wide window shows the 1080-unit column in its middle: the pair must fit between the column's
        // buttons, not across the whole window.
        var columnAspect = Screen.LayoutWidth * Screen.LayoutScale / MathF.Max(1f, Screen.Height);
        var (distance, height) = Frame(cam.FieldOfView, MathF.Min(cam.Aspect, columnAspect), topUnits / layoutHeight, 1f - bottomUnits / layoutHeight, halfExtent, centreHeight);
        cam.Transform.LocalPosition = new Vector3(0f, height, -distance);
        cam.Transform.LocalRotation = Quaternion.Identity;
    }
}
