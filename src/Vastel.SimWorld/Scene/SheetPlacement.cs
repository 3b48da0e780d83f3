using System.Numerics;

namespace Vastel.SimWorld.Scene;

/// <summary>
/// A sheet lying on the floor: its width along its local x, its length along its local z, centred at
/// <see cref="Centre"/> and turned by <see cref="YawDegrees"/> about the vertical.
/// </summary>
public sealed record SheetPlacement(PaperFormat Format, Vector3 Centre, float YawDegrees)
{
    /// <summary>Height of the sheet's face above the floor, so the two never fight for a pixel.</summary>
    public const float Lift = 0.3f;

    /// <summary>Width and length in millimetres (US Letter is 8.5 x 11 inches).</summary>
    public Vector2 Size => Format == PaperFormat.Letter ? new Vector2(215.9f, 279.4f) : new Vector2(210f, 297f);

    /// <summary>The sheet's own space in the world, origin at the centre of its face.</summary>
    public Pose Pose => new(Rendering.SimMath.AngleAxis(YawDegrees, Vector3.UnitY), Centre with { Y = Centre.Y + Lift });

    /// <summary>
    /// The eight reference points in sheet space by their ID: corners (+x,-z), (-x,-z), (+x,+z), (-x,+z), then the
    /// middles of the short edge at -z and at +z and of the long edge at +x and at -x.
    /// </summary>
    public Vector3[] LocalPoints
    {
        get
        {
            var hx = Size.X * 0.5f;
            var hz = Size.Y * 0.5f;
            return [new(hx, 0, -hz), new(-hx, 0, -hz), new(hx, 0, hz), new(-hx, 0, hz), new(0, 0, -hz), new(0, 0, hz), new(hx, 0, 0), new(-hx, 0, 0)];
        }
    }
}
