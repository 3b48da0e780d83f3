using Vastel.CatalogTool.Demo.Catalogue;
using Vastel.CatalogTool.Demo.Geometry;
using Vastel.CatalogTool.Demo.Imaging;
using Vastel.CatalogTool.Demo.Render;

namespace Vastel.CatalogTool.Demo;

internal static class GenerateDemoCommand
{
    public static int Run(string[] args)
    {
        Directory.CreateDirectory(args[0]);
        var models = DemoModels.All(1);
        var sheet = new Raster(256 * 6, 256 * 5, 3);
        Parallel.ForEach(models, m =>
        {
            var shape = new ShoeShape(m.Style);
            var mesh = ShoeMeshGenerator.Build(m.Style);
            var maps = new ShoeTexturePainter(shape, m.Look).Paint(512);
            var sm = new SurfaceMaps(maps.Colour, maps.Smoothness, maps.Metallic, maps.Opacity);
            var snap = ShoePhotographer.Snapshot(mesh, sm, 256);
            int cx = (m.Id - 1) % 6 * 256, cy = (m.Id - 1) / 6 * 256;
            for (int y = 0; y < 256; y++)
                Array.Copy(snap.Pixels, y * 256 * 3, sheet.Pixels, ((cy + y) * sheet.Width + cx) * 3, 256 * 3);
            Console.WriteLine($"{m.Id} {mesh.Positions.Length} vertices, bounds {mesh.Bounds()}");
        });
        File.WriteAllBytes(Path.Combine(args[0], "sheet.png"), PngEncoder.Encode(sheet));
        return 0;
    }
}
