using System.Diagnostics;
using System.Globalization;
using Vastel.Engine;
using Vastel.Formats;

namespace Vastel.Benchmarks;

/// <summary>
/// A 100k-vertex shoe from payload to display object: parsing (<c>LoadBobjData</c>), normals, and the whole
/// object with its five decoded maps (<c>CreateModelObject</c>). Needs a GL context: a small hidden window.
/// </summary>
public sealed class ShoeObjectsCommand : IBenchCommand
{
    public string Name => "shoe-objects";

    public string Summary => "100k-vertex model: LoadBobjData, RecalculateNormals, CreateModelObject with 512 x 512 maps";

    public int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("shoe-objects needs a display (run under Xvfb)");
            return 2;
        }

        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(64, 64, "bench");
        try
        {
            Assets.Root = Path.Combine(AppContext.BaseDirectory, "Assets");
            var model = FormatsBenchmarks.HundredThousandVertexModel(new Random(1));
            var png = Map(512);
            model.texture = png;
            model.normalMap = png;
            model.smoothnessMap = png;
            model.metallicMap = png;
            model.alphaMap = png;
            var payload = model.ToPayload();

            var parse = Median(20, () => _ = ShoeLoader.LoadBobjData(payload));
            var parsed = ShoeLoader.LoadBobjData(payload)!;
            var build = Median(5, () =>
            {
                var go = ShoeLoader.CreateModelObject(parsed);
                GameObject.Destroy(go);
            });
            var mesh = new Mesh { Vertices = parsed.vertices.Select(v => new Vector3(v.X, v.Y, v.Z)).ToArray() };
            mesh.SetTriangles(parsed.triangles, 0, calculateBounds: false);
            var normals = Median(10, () => _ = ShoeLoader.RecalculateNormals(mesh));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"100k vertices, {parsed.triangles.Length / 3} triangles, {payload.Length / 1024} KiB payload: LoadBobjData {parse:F1} ms; RecalculateNormals {normals:F1} ms; CreateModelObject (maps decoded and uploaded) {build:F1} ms"));
            return 0;
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    private static byte[] Map(int size)
    {
        var texture = new Texture2D(size, size, TextureFormat.RGBA32);
        var pixels = new Color32[size * size];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)(i % size), (byte)(i / size % 256), 128, 255);
        }

        texture.SetPixels32(pixels);
        var png = texture.EncodeToPNG();
        texture.Destroy();
        return png;
    }

    private static double Median(int runs, Action action) => BenchTiming.MedianMs(action, runs, warmups: 1);
}
