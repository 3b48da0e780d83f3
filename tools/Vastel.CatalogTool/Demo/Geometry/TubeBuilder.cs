using System.Numerics;

namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>
/// Rectangular tubes along a path of frames: laces, straps, zips and buckles. Faces are turned outwards by
/// comparing each side with the path's centre line, so callers need not care which way their frames run.
/// </summary>
internal static class TubeBuilder
{
    public readonly record struct Frame(Vector3 Origin, Vector3 Side, Vector3 Up, float HalfWidth, float HalfHeight);

    public static void Build(MeshBuilder mesh, IReadOnlyList<Frame> frames, AtlasRegion region)
    {
        int n = frames.Count;
        if (n < 2)
            return;
        // Corners in order round the section: top-left, top-right, bottom-right, bottom-left.
        Vector3 Corner(Frame f, int k) => f.Origin
            + f.Side * f.HalfWidth * (k is 1 or 2 ? 1 : -1)
            + f.Up * f.HalfHeight * (k < 2 ? 1 : -1);

        for (int side = 0; side < 4; side++)
        {
            var ids = new int[n, 2];
            for (int i = 0; i < n; i++)
            {
                float along = i / (float)(n - 1);
                ids[i, 0] = mesh.Add(Corner(frames[i], side), region.At(along, side / 4f));
                ids[i, 1] = mesh.Add(Corner(frames[i], (side + 1) % 4), region.At(along, (side + 1) / 4f));
            }

            var middle = frames[n / 2];
            var faceCentre = (Corner(middle, side) + Corner(middle, (side + 1) % 4)) / 2;
            AddOriented(mesh, ids, faceCentre - middle.Origin);
        }

        Cap(mesh, frames[0], frames[0].Origin - frames[1].Origin, region, Corner);
        Cap(mesh, frames[^1], frames[^1].Origin - frames[^2].Origin, region, Corner);
    }

    /// <summary>Adds a grid, flipped if needed so that its quads face along <paramref name="outward"/>.</summary>
    public static void AddOriented(MeshBuilder mesh, int[,] ids, Vector3 outward) => AddOriented(mesh, ids, _ => outward);

    /// <summary>
    /// Adds a grid, flipped if needed so that its quads, on the whole, face along the outward direction at
    /// their centres: for a closed tube that is away from its axis.
    /// </summary>
    public static void AddOriented(MeshBuilder mesh, int[,] ids, Func<Vector3, Vector3> outwardAt)
    {
        float agreement = 0;
        for (int i = 0; i + 1 < ids.GetLength(0); i++)
        {
            for (int j = 0; j + 1 < ids.GetLength(1); j++)
            {
                var p0 = mesh.Positions[ids[i, j]];
                var p1 = mesh.Positions[ids[i + 1, j]];
                var p2 = mesh.Positions[ids[i + 1, j + 1]];
                var p3 = mesh.Positions[ids[i, j + 1]];
                var normal = Vector3.Cross(p1 - p0, p3 - p0);
                agreement += Vector3.Dot(normal, outwardAt((p0 + p1 + p2 + p3) / 4));
            }
        }

        mesh.Grid(ids, flip: agreement < 0);
    }

    private static void Cap(MeshBuilder mesh, Frame f, Vector3 outward, AtlasRegion region, Func<Frame, int, Vector3> corner)
    {
        var ids = new int[2, 2];
        ids[0, 0] = mesh.Add(corner(f, 0), region.At(0, 0));
        ids[1, 0] = mesh.Add(corner(f, 1), region.At(0, 0.25f));
        ids[0, 1] = mesh.Add(corner(f, 3), region.At(0, 1));
        ids[1, 1] = mesh.Add(corner(f, 2), region.At(0, 0.75f));
        AddOriented(mesh, ids, outward);
    }
}
