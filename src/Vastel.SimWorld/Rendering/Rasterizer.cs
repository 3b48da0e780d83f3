using System.Numerics;

namespace Vastel.SimWorld.Rendering;

/// <summary>
/// A z-buffered, perspective-correct software rasterizer. Triangles are set up once per frame; the frame's rows
/// are then cut into bands that render in parallel, each band owning its pixels, so the result does not depend
/// on thread timing. Pixel (i, j) is sampled at image coordinate (i, j), the pinhole model of <see cref="SimCamera"/>.
/// </summary>
public static class Rasterizer
{
    private const int BandRows = 32;

    /// <summary>
    /// Clears <paramref name="target"/> to <paramref name="background"/> (alpha <paramref name="backgroundAlpha"/>;
    /// 0 gives product previews a transparent background) and draws every item opaque.
    /// </summary>
    public static void Render(SimCamera camera, IReadOnlyList<RenderItem> items, SimLighting lighting, RenderTarget target, (byte r, byte g, byte b) background = default, byte backgroundAlpha = 255)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(lighting);
        ArgumentNullException.ThrowIfNull(target);
        if (target.Width != camera.Width || target.Height != camera.Height)
        {
            throw new ArgumentException("The target must have the camera's frame size.", nameof(target));
        }

        var triangles = new List<ScreenTriangle>();
        for (var k = 0; k < items.Count; k++)
        {
            SetUp(camera, items[k], k, triangles);
        }

        var tris = triangles.ToArray();
        var lights = lighting.Lights.Select(l => (dir: -Vector3.Normalize(l.Direction), col: l.Color * l.Intensity)).ToArray();
        var shadow = lighting.Lights.Count > 0 && lighting.Shadows ? ShadowMap.Build(lighting.Lights[0].Direction, CasterTriangles(items)) : null;
        var toWorld = Matrix4x4.CreateFromQuaternion(camera.Rotation) * Matrix4x4.CreateTranslation(camera.Position);
        var bands = (target.Height + BandRows - 1) / BandRows;
        Parallel.For(0, bands, band =>
        {
            var y0 = band * BandRows;
            var y1 = Math.Min(target.Height, y0 + BandRows) - 1;
            // Each band clears its own rows, so clearing is spread over the threads too.
            target.ClearRows(y0, y1 + 1, background.r, background.g, background.b, backgroundAlpha);
            foreach (ref readonly var t in tris.AsSpan())
            {
                if (t.MaxY >= y0 && t.MinY <= y1)
                {
                    Draw(in t, items[t.Item], lighting.Ambient, lights, shadow, toWorld, target, y0, y1);
                }
            }
        });
    }

    private static void SetUp(SimCamera camera, RenderItem item, int itemIndex, List<ScreenTriangle> output)
    {
        var mesh = item.Mesh;
        var view = Matrix4x4.CreateTranslation(-camera.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(camera.Rotation));
        var toCamera = item.World * view;
        Matrix4x4.Invert(item.World, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var cam = new Vector3[mesh.Positions.Length];
        var nrm = new Vector3[mesh.Positions.Length];
        for (var i = 0; i < cam.Length; i++)
        {
            cam[i] = Vector3.Transform(mesh.Positions[i], toCamera);
            nrm[i] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix));
        }

        var f = (float)camera.FocalLength;
        var cx = camera.Width * 0.5f;
        var cy = camera.Height * 0.5f;
        Span<Vertex> poly = stackalloc Vertex[4];
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = MakeVertex(mesh, cam, nrm, mesh.Indices[t]);
            var b = MakeVertex(mesh, cam, nrm, mesh.Indices[t + 1]);
            var c = MakeVertex(mesh, cam, nrm, mesh.Indices[t + 2]);
            var count = ClipNear(a, b, c, camera.Near, poly);
            for (var k = 1; k + 1 < count; k++)
            {
                var tri = ScreenTriangle.Create(poly[0], poly[k], poly[k + 1], f, cx, cy, itemIndex, camera.Width, camera.Height);
                if (tri.HasValue)
                {
                    output.Add(tri.Value);
                }
            }
        }
    }

    private static Vertex MakeVertex(SimMesh mesh, Vector3[] cam, Vector3[] nrm, int i) =>
        new(cam[i], nrm[i], mesh.Uvs[i], mesh.SurfaceCoords?[i] ?? new Vector3(float.NaN));

    // Sutherland-Hodgman against z = near; a triangle becomes at most a quad.
    private static int ClipNear(Vertex a, Vertex b, Vertex c, float near, Span<Vertex> output)
    {
        Span<Vertex> input = [a, b, c];
        var count = 0;
        for (var i = 0; i < 3; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % 3];
            var pIn = p.Camera.Z >= near;
            var qIn = q.Camera.Z >= near;
            if (pIn)
            {
                output[count++] = p;
            }

            if (pIn != qIn)
            {
                var s = (near - p.Camera.Z) / (q.Camera.Z - p.Camera.Z);
                output[count++] = Vertex.Lerp(p, q, s);
            }
        }

        return count;
    }

    private static List<(Vector3 a, Vector3 b, Vector3 c)> CasterTriangles(IReadOnlyList<RenderItem> items)
    {
        var triangles = new List<(Vector3 a, Vector3 b, Vector3 c)>();
        foreach (var item in items.Where(i => i.CastsShadow))
        {
            var p = item.Mesh.Positions.Select(v => Vector3.Transform(v, item.World)).ToArray();
            var idx = item.Mesh.Indices;
            for (var t = 0; t < idx.Length; t += 3)
            {
                triangles.Add((p[idx[t]], p[idx[t + 1]], p[idx[t + 2]]));
            }
        }

        return triangles;
    }

    private static void Draw(in ScreenTriangle t, RenderItem item, Vector3 ambient, (Vector3 dir, Vector3 col)[] lights, ShadowMap? shadow, Matrix4x4 toWorld, RenderTarget target, int bandY0, int bandY1)
    {
        var width = target.Width;
        var minY = Math.Max(t.MinY, bandY0);
        var maxY = Math.Min(t.MaxY, bandY1);
        var texture = item.Texture;
        var coords = target.SurfaceCoords;
        for (var y = minY; y <= maxY; y++)
        {
            // Edge functions are linear in x: step them instead of evaluating each pixel afresh.
            var w0 = t.E0(t.MinX, y);
            var w1 = t.E1(t.MinX, y);
            var w2 = t.E2(t.MinX, y);
            for (var x = t.MinX; x <= t.MaxX; x++, w0 += t.D0, w1 += t.D1, w2 += t.D2)
            {
                if (w0 < 0 || w1 < 0 || w2 < 0)
                {
                    continue;
                }

                // Screen-linear weights of 1/z and attribute/z give perspective-correct values.
                var invZ = w0 * t.V0.InvZ + w1 * t.V1.InvZ + w2 * t.V2.InvZ;
                var z = 1f / invZ;
                var pixel = y * width + x;
                if (z >= target.Depth[pixel])
                {
                    continue;
                }

                var p0 = w0 * t.V0.InvZ * z;
                var p1 = w1 * t.V1.InvZ * z;
                var p2 = 1f - p0 - p1;
                var uv = p0 * t.V0.Uv + p1 * t.V1.Uv + p2 * t.V2.Uv;
                var color = texture.Sample(uv.X, uv.Y) * item.Tint;
                if (!item.Unlit)
                {
                    var n = Vector3.Normalize(p0 * t.V0.Normal + p1 * t.V1.Normal + p2 * t.V2.Normal);
                    var light = ambient;
                    for (var k = 0; k < lights.Length; k++)
                    {
                        var (dir, col) = lights[k];
                        var lambert = MathF.Max(0f, Vector3.Dot(n, dir));
                        if (k == 0 && shadow != null && lambert > 0f && !item.CastsShadow)
                        {
                            var cameraPoint = p0 * t.V0.Camera + p1 * t.V1.Camera + p2 * t.V2.Camera;
                            lambert *= shadow.Light(Vector3.Transform(cameraPoint, toWorld));
                        }

                        light += col * lambert;
                    }

                    color *= light;
                }

                target.Depth[pixel] = z;
                target.Mask[pixel] = item.MaskId;
                var o = pixel * 4;
                target.Color[o] = ToByte(color.X);
                target.Color[o + 1] = ToByte(color.Y);
                target.Color[o + 2] = ToByte(color.Z);
                target.Color[o + 3] = 255;
                if (coords != null)
                {
                    var s = p0 * t.V0.Surface + p1 * t.V1.Surface + p2 * t.V2.Surface;
                    coords[pixel * 3] = s.X;
                    coords[pixel * 3 + 1] = s.Y;
                    coords[pixel * 3 + 2] = s.Z;
                }
            }
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private readonly record struct Vertex(Vector3 Camera, Vector3 Normal, Vector2 Uv, Vector3 Surface)
    {
        public static Vertex Lerp(Vertex a, Vertex b, float s) => new(
            Vector3.Lerp(a.Camera, b.Camera, s),
            Vector3.Normalize(Vector3.Lerp(a.Normal, b.Normal, s)),
            Vector2.Lerp(a.Uv, b.Uv, s),
            Vector3.Lerp(a.Surface, b.Surface, s));
    }

    private readonly record struct ScreenVertex(float X, float Y, float InvZ, Vector3 Normal, Vector2 Uv, Vector3 Surface, Vector3 Camera);

    private readonly struct ScreenTriangle
    {
        public readonly ScreenVertex V0, V1, V2;
        public readonly int MinX, MaxX, MinY, MaxY, Item;
        public readonly float D0, D1, D2;
        private readonly float invArea;

        private ScreenTriangle(ScreenVertex v0, ScreenVertex v1, ScreenVertex v2, float area, int item, int width, int height)
        {
            V0 = v0;
            V1 = v1;
            V2 = v2;
            invArea = 1f / area;
            Item = item;
            // d/dx of each edge function.
            D0 = (v1.Y - v2.Y) * invArea;
            D1 = (v2.Y - v0.Y) * invArea;
            D2 = (v0.Y - v1.Y) * invArea;
            MinX = Math.Max(0, (int)MathF.Ceiling(MathF.Min(v0.X, MathF.Min(v1.X, v2.X))));
            MaxX = Math.Min(width - 1, (int)MathF.Floor(MathF.Max(v0.X, MathF.Max(v1.X, v2.X))));
            MinY = Math.Max(0, (int)MathF.Ceiling(MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y))));
            MaxY = Math.Min(height - 1, (int)MathF.Floor(MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y))));
        }

        public static ScreenTriangle? Create(Vertex a, Vertex b, Vertex c, float f, float cx, float cy, int item, int width, int height)
        {
            var s0 = Project(a, f, cx, cy);
            var s1 = Project(b, f, cx, cy);
            var s2 = Project(c, f, cx, cy);
            var area = (s1.X - s0.X) * (s2.Y - s0.Y) - (s1.Y - s0.Y) * (s2.X - s0.X);
            if (MathF.Abs(area) < 1e-9f)
            {
                return null;
            }

            var tri = new ScreenTriangle(s0, s1, s2, area, item, width, height);
            return tri.MinX > tri.MaxX || tri.MinY > tri.MaxY ? null : tri;
        }

        // Normalised edge functions: the barycentric weight of the opposite vertex, whatever the winding.
        public float E0(int x, int y) => ((V1.X - x) * (V2.Y - y) - (V1.Y - y) * (V2.X - x)) * invArea;

        public float E1(int x, int y) => ((V2.X - x) * (V0.Y - y) - (V2.Y - y) * (V0.X - x)) * invArea;

        public float E2(int x, int y) => ((V0.X - x) * (V1.Y - y) - (V0.Y - y) * (V1.X - x)) * invArea;

        private static ScreenVertex Project(Vertex v, float f, float cx, float cy)
        {
            var invZ = 1f / v.Camera.Z;
            return new ScreenVertex(cx + f * v.Camera.X * invZ, cy + f * v.Camera.Y * invZ, invZ, v.Normal, v.Uv, v.Surface, v.Camera);
        }
    }
}
