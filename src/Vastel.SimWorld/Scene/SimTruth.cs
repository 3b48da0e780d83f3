using System.Numerics;

namespace Vastel.SimWorld.Scene;

/// <summary>What a rendered frame shows, exactly: poses in camera space and the sheet's points in the image.</summary>
public sealed class SimTruth
{
    /// <summary>The camera's pose in the world.</summary>
    public required Pose Camera { get; init; }

    /// <summary>The sheet's pose in camera space (x right, y up, z along the view), or null without a sheet.</summary>
    public Pose? SheetInCamera { get; init; }

    /// <summary>
    /// The sheet's eight reference points in image pixels (x from the left, y from the bottom row) by ID, in double
    /// precision; null entries lie behind the camera. Null without a sheet.
    /// </summary>
    public (double x, double y)?[]? SheetPoints { get; init; }

    /// <summary>
    /// Per sheet point, whether the rendered frame shows it (inside the frame and not hidden by a foot); null
    /// without a sheet or when the truth was computed without rendering.
    /// </summary>
    public bool[]? SheetPointVisible { get; init; }

    /// <summary>Each foot's pose in camera space, in the order of the scene's feet.</summary>
    public required IReadOnlyList<Pose> FeetInCamera { get; init; }

    /// <summary>Illuminance of the scene's light in lux.</summary>
    public float Lux { get; init; }

    /// <summary>Whether every sheet point falls inside the frame.</summary>
    public bool SheetFullyInView(int width, int height) =>
        SheetPoints != null && SheetPoints.All(p => p is { } q && q.x >= 0 && q.y >= 0 && q.x <= width - 1 && q.y <= height - 1);

    /// <summary>Sheet point <paramref name="id"/> as a float vector; throws when it lies behind the camera.</summary>
    public Vector2 SheetPoint(int id)
    {
        var p = SheetPoints?[id] ?? throw new InvalidOperationException("That sheet point is not in front of the camera.");
        return new Vector2((float)p.x, (float)p.y);
    }
}
