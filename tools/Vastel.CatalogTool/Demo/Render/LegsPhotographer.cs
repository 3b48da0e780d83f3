/*
 * Renders a legs mesh as one square snapshot or a lazy series of three photos. Both go through
 * Render, which turns the mesh upright, measures its bounds, fits a camera to them and draws on a
 * fresh SoftwareRenderer. The ground shadow goes in before the mesh, and Resolve comes last.
 */
using System.Numerics;
using Vastel.CatalogTool.Demo.Geometry;
using Vastel.CatalogTool.Demo.Imaging;

namespace Vastel.CatalogTool.Demo.Render;

/// <summary>Views of a legs item, stood upright the way the leg try-on turns it (z up becomes y up).</summary>
internal static class LegsPhotographer
{
    /// <summary>(x, y, z) to (x, z, -y): the model's z-up frame into the renderer's y-up one, toes towards +z.</summary>
    private static readonly Matrix4x4 Upright = new(1, 0, 0, 0, 0, 0, -1, 0, 0, 1, 0, 0, 0, 0, 0, 1);

    public static Raster Snapshot(ShoeMesh mesh, SurfaceMaps maps, int size) => Render(mesh, maps, size, size, ShoePhotographer.ViewerGrey, 20, 8);

    public static IEnumerable<Raster> Photos(ShoeMesh mesh, SurfaceMaps maps, int width, int height)
    {
        // Yaw 0 puts the camera on the +z side, facing the toes; 90 looks from +x and 180 from -z.
        yield return Render(mesh, maps, width, height, new Vector3(0.97f), 0, 5);
        yield return Render(mesh, maps, width, height, new Vector3(0.95f, 0.94f, 0.92f), 90, 5);
        yield return Render(mesh, maps, width, height, new Vector3(0.93f, 0.95f, 0.97f), 180, 5);
    }

    private static Raster Render(ShoeMesh mesh, SurfaceMaps maps, int width, int height, Vector3 background, float yaw, float pitch)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            var w = Vector3.Transform(p, Upright);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }

        var centre = (min + max) / 2;
        const float fov = 30f;
        // Width is converted to the height it would need, and the larger wins: 300 wide in a 600
        // by 800 image counts as 400.
        float extent = MathF.Max(max.Y - min.Y, (max.X - min.X) * height / width);
        // Half the extent over tan 15° would just fill the height at the centre plane; 1.12 adds a
        // margin.
        float distance = extent / 2 * 1.12f / MathF.Tan(fov * MathF.PI / 360f);
        var camera = Camera.Orbit(centre, yaw, pitch, distance, fov);
        // Resolve takes square roots, so the background is squared here to come out as given.
        var renderer = new SoftwareRenderer(width, height, camera, background * background);
        renderer.ContactShadow(new Vector2(centre.X, centre.Z), new Vector2((max.X - min.X) / 2, (max.Z - min.Z) / 2), 0.22f);
        renderer.Draw(new RenderItem(mesh, Normals.Compute(mesh.Positions, mesh.Triangles), maps, Upright));
        return renderer.Resolve();
    }
}
