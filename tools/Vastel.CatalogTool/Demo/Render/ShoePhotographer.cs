/*
 * Stages shoe meshes for the card snapshot and the product photos. Each view is a list of meshes
 * with their transforms plus camera angles, and Render turns it into an image: it bounds all the
 * placed meshes together, sets the camera from that box, then draws the shadow, the shoes and the
 * final Raster. Photos is lazy, so each image is rendered only when the caller asks for the next
 * one.
 */
using System.Numerics;
using Vastel.CatalogTool.Demo.Geometry;
using Vastel.CatalogTool.Demo.Imaging;

namespace Vastel.CatalogTool.Demo.Render;

/// <summary>Stages the views of a model: the card snapshot and the product photos.</summary>
internal static class ShoePhotographer
{
    /// <summary>The viewer's light grey, #EBEBEB.</summary>
    public static readonly Vector3 ViewerGrey = new(235 / 255f);

    /// <summary>Left shoe, three-quarter view from the front and outer side, slightly from above.</summary>
    public static Raster Snapshot(ShoeMesh left, SurfaceMaps maps, int size) =>
        Render(size, size, ViewerGrey, 300, 24, 0.95f, [(left, Matrix4x4.Identity)], maps);

    /// <summary>
    /// The photos, in display order: outer side, three-quarter front, the pair from above-front, back, inner side.
    /// </summary>
    public static IEnumerable<Raster> Photos(ShoeMesh left, ShoeMesh right, SurfaceMaps maps, int count, int width, int height)
    {
        var backgrounds = new[] { new Vector3(0.97f), new Vector3(0.95f, 0.94f, 0.92f), new Vector3(0.93f, 0.95f, 0.97f) };
        // The rotation is multiplied first, so each shoe turns about its own origin (0.12 rad,
        // about 7°) and then moves aside; the other order would swing it around the scene's
        // origin.
        var pair = new[]
        {
            (left, Matrix4x4.CreateRotationY(0.12f) * Matrix4x4.CreateTranslation(-62, 0, 0)),
            (right, Matrix4x4.CreateRotationY(-0.12f) * Matrix4x4.CreateTranslation(62, 0, 0)),
        };
        var shots = new (float Yaw, float Pitch, float Zoom, (ShoeMesh, Matrix4x4)[] Items)[]
        {
            (270, 8, 1.05f, [(left, Matrix4x4.Identity)]),
            (318, 24, 1.0f, [(left, Matrix4x4.Identity)]),
            (12, 36, 1.15f, pair),
            (160, 18, 1.0f, [(left, Matrix4x4.Identity)]),
            (90, 10, 1.05f, [(left, Matrix4x4.Identity)]),
        };
        for (int i = 0; i < count; i++)
        {
            // Shots and backgrounds wrap separately, so any count works: photo 5 repeats the first
            // shot, but on the third background.
            var shot = shots[i % shots.Length];
            yield return Render(width, height, backgrounds[i % backgrounds.Length], shot.Yaw, shot.Pitch, shot.Zoom, shot.Items, maps);
        }
    }

    private static Raster Render(int width, int height, Vector3 background, float yaw, float pitch, float zoom, (ShoeMesh Mesh, Matrix4x4 Transform)[] items, SurfaceMaps maps)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (mesh, transform) in items)
        {
            foreach (var p in mesh.Positions)
            {
                var w = Vector3.Transform(p, transform);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }

        var centre = (min + max) / 2;
        float radius = (max - min).Length() / 2;
        const float fov = 30f;
        float aspect = MathF.Min(1, width / (float)height);
        // A sphere of this radius fits the view at radius / sin 15°; 0.92 moves in a little, and a
        // larger zoom moves the camera away. Radius 150 at zoom 1 in a square image gives about
        // 533. A portrait image divides by its aspect to keep the width in view.
        float distance = radius * zoom / MathF.Sin(fov * MathF.PI / 360f) / aspect * 0.92f;
        var camera = Camera.Orbit(centre, yaw, pitch, distance, fov);
        var renderer = new SoftwareRenderer(width, height, camera, background * background);
        renderer.ContactShadow(new Vector2(centre.X, centre.Z), new Vector2((max.X - min.X) / 2 + 6, (max.Z - min.Z) / 2 + 6), 0.28f);
        // The items share one renderer, so its depth buffer settles which shoe hides the other.
        foreach (var (mesh, transform) in items)
            renderer.Draw(new RenderItem(mesh, Normals.Compute(mesh.Positions, mesh.Triangles), maps, transform));
        return renderer.Resolve();
    }
}
