/*
 * Draws meshes into a supersampled colour and depth buffer and reduces it to an image. The
 * constructor fills the buffers, ContactShadow darkens the background, Draw projects each mesh and
 * sends its triangles through Triangle and Shade, and Resolve averages and encodes the result.
 * Colours stay linear until Resolve, so the background must be passed in linear form.
 * ContactShadow ignores depth and must run before Draw, or it would darken the shoes as well;
 * several Draw calls can follow, since they share the depth buffer.
 */
using System.Numerics;
using Vastel.CatalogTool.Demo.Imaging;

namespace Vastel.CatalogTool.Demo.Render;

/// <summary>
/// A small z-buffered rasteriser for previews and product photos: perspective-correct texture lookup, a key and
/// a fill light, a highlight sharpened by the smoothness map, a sky-and-floor reflection for metallic texels, a
/// soft contact shadow on the ground, and supersampling for clean edges. It draws both faces of every triangle,
/// so it needs no winding convention.
/// </summary>
internal sealed class SoftwareRenderer
{
    private const int Supersample = 2;
    /// <summary>
    /// Both light vectors point from the surface towards the light, in world space, as the dot
    /// products in Shade expect.
    /// </summary>
    private static readonly Vector3 KeyLight = Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.4f));
    private static readonly Vector3 FillLight = Vector3.Normalize(new Vector3(0.6f, 0.35f, 0.5f));

    private readonly int width;
    private readonly int height;
    /// <summary>
    /// Distance along the view axis of the nearest surface drawn at each sample; infinity means
    /// nothing is there yet.
    /// </summary>
    private readonly float[] depth;
    private readonly Vector3[] colour;
    private readonly Camera camera;

    public SoftwareRenderer(int width, int height, Camera camera, Vector3 background)
    {
        this.width = width * Supersample;
        this.height = height * Supersample;
        this.camera = camera;
        depth = new float[this.width * this.height];
        colour = new Vector3[this.width * this.height];
        Array.Fill(depth, float.PositiveInfinity);
        Array.Fill(colour, background);
    }

    /// <summary>Darkens the ground (y = 0) under a footprint of the given centre and radii, before any shoe is drawn.</summary>
    public void ContactShadow(Vector2 centreXz, Vector2 radiiXz, float strength)
    {
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Both axes are divided by the height, as Camera.Ray expects: in an 800 by 400
                // buffer x runs over about -2..2 and y over -1..1.
                var ray = camera.Ray((2f * (x + 0.5f) - width) / height, (height - 2f * (y + 0.5f)) / height);
                // A ray that is level or rising does not meet the ground ahead, and the division
                // below needs ray.Y away from zero.
                if (ray.Y >= -1e-4f)
                    continue;
                float s = -camera.Eye.Y / ray.Y;
                var hit = camera.Eye + ray * s;
                float dx = (hit.X - centreXz.X) / radiiXz.X, dz = (hit.Z - centreXz.Y) / radiiXz.Y;
                float r = MathF.Sqrt(dx * dx + dz * dz);
                // Full strength up to r = 0.75, fading to nothing at 1.25. At r = 1 half is left,
                // so strength 0.28 multiplies the colour by 0.86.
                float shade = strength * (1 - Math.Clamp((r - 0.75f) / 0.5f, 0, 1));
                colour[y * width + x] *= 1 - shade;
            }
        }
    }

    public void Draw(RenderItem item)
    {
        var mesh = item.Mesh;
        int n = mesh.Positions.Length;
        var world = new Vector3[n];
        var normals = new Vector3[n];
        var screen = new Vector3[n];
        // Pixels per unit of x/z or y/z; it must match the scaling in Camera.Ray, or the shadow
        // and the mesh would drift apart.
        float focal = height / 2f / camera.TanHalfFov;
        for (int i = 0; i < n; i++)
        {
            world[i] = Vector3.Transform(mesh.Positions[i], item.Transform);
            var nt = Vector3.TransformNormal(item.Normals[i], item.Transform);
            // A zero normal stays zero, because normalising it would give NaN; Shade then uses the
            // view direction instead.
            normals[i] = nt.LengthSquared() > 0 ? Vector3.Normalize(nt) : Vector3.Zero;
            var v = camera.ToView(world[i]);
            // Screen rows run downwards, hence the minus on y. The view depth is kept in Z for the
            // near test and the interpolation.
            screen[i] = new Vector3(width / 2f + v.X / v.Z * focal, height / 2f - v.Y / v.Z * focal, v.Z);
        }

        var tris = mesh.Triangles;
        for (int t = 0; t < tris.Length; t += 3)
            Triangle(item, tris[t], tris[t + 1], tris[t + 2], screen, world, normals);
    }

    private void Triangle(RenderItem item, int a, int b, int c, Vector3[] screen, Vector3[] world, Vector3[] normals)
    {
        var pa = screen[a];
        var pb = screen[b];
        var pc = screen[c];
        // There is no near-plane clipping: a triangle with any corner at depth 1 or less is
        // dropped whole, which also discards corners projected from behind the camera.
        if (pa.Z <= 1 || pb.Z <= 1 || pc.Z <= 1)
            return;
        float area = Edge(pa, pb, pc.X, pc.Y);
        if (MathF.Abs(area) < 1e-8f)
            return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        int x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        int y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        float ia = 1 / pa.Z, ib = 1 / pb.Z, ic = 1 / pc.Z;
        var uvs = item.Mesh.Uvs;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                // Dividing by the signed area makes the weights positive inside the triangle for
                // either winding, so both faces are drawn.
                float wa = Edge(pb, pc, px, py) / area, wb = Edge(pc, pa, px, py) / area, wc = 1 - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0)
                    continue;
                // 1/z is linear across the screen, while z is not. Halfway between depths 100 and
                // 300 the result is 150, not 200, and the nearer corner gets weight 0.75 in the k
                // values below.
                float inv = wa * ia + wb * ib + wc * ic;
                float z = 1 / inv;
                int idx = y * width + x;
                if (z >= depth[idx])
                    continue;
                float ka = wa * ia * z, kb = wb * ib * z, kc = wc * ic * z;
                var uv = uvs[a] * ka + uvs[b] * kb + uvs[c] * kc;
                // Tested before depth is written, so a cut-out texel leaves whatever lies behind
                // it visible. Opacity is a yes or no at 0.5, without blending.
                if (SurfaceMaps.Sample(item.Maps.Opacity, uv) < 0.5f)
                    continue;
                var p = world[a] * ka + world[b] * kb + world[c] * kc;
                var normal = normals[a] * ka + normals[b] * kb + normals[c] * kc;
                depth[idx] = z;
                colour[idx] = Shade(item.Maps, uv, p, normal);
            }
        }
    }

    private Vector3 Shade(SurfaceMaps maps, Vector2 uv, Vector3 p, Vector3 normal)
    {
        var view = Vector3.Normalize(camera.Eye - p);
        var n = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : view;
        // Turned towards the viewer, so that a face seen from behind is lit like a front.
        if (Vector3.Dot(n, view) < 0)
            n = -n;
        var texel = maps.ColourAt(uv);
        var albedo = texel * texel; // maps are sRGB-ish; light in linear and go back in Resolve
        float smooth = SurfaceMaps.Sample(maps.Smoothness, uv);
        float metal = SurfaceMaps.Sample(maps.Metallic, uv);
        float key = MathF.Max(0, Vector3.Dot(n, KeyLight)), fill = MathF.Max(0, Vector3.Dot(n, FillLight));
        float sky = 0.5f + 0.5f * n.Y;
        var diffuse = albedo * (0.28f + 0.22f * sky + 0.75f * key + 0.25f * fill);
        var half = Vector3.Normalize(KeyLight + view);
        // The exponent runs from 4 (broad and dull) to 254 (tight); smoothness 0.5 gives 66.5.
        float shininess = 4 + 250 * smooth * smooth;
        float specular = MathF.Pow(MathF.Max(0, Vector3.Dot(n, half)), shininess) * (0.04f + 0.5f * smooth);
        var reflect = Vector3.Reflect(-view, n);
        // Stands in for a reflected scene: 0.35 when the mirrored ray points well down, rising to
        // 1 once its y reaches 0.625.
        float env = 0.35f + 0.65f * Math.Clamp(0.5f + 0.8f * reflect.Y, 0, 1);
        var metallic = albedo * (0.2f + 0.9f * env) + new Vector3(specular * 2);
        var result = Vector3.Lerp(diffuse + new Vector3(specular), metallic, metal);
        // Clamped per sample, so one very bright highlight cannot outweigh its neighbours when
        // Resolve averages them.
        return Vector3.Clamp(result, Vector3.Zero, Vector3.One);
    }

    /// <summary>
    /// Twice the signed area of a, b and the point, ignoring Z; its sign tells the side of the
    /// edge. For (0,0), (4,0) and (0,3) it is 12.
    /// </summary>
    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);

    /// <summary>The image, box-filtered down from the supersampled buffer.</summary>
    public Raster Resolve()
    {
        int w = width / Supersample, h = height / Supersample;
        var image = new Raster(w, h, 3);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var sum = Vector3.Zero;
                for (int sy = 0; sy < Supersample; sy++)
                {
                    for (int sx = 0; sx < Supersample; sx++)
                        sum += colour[(y * Supersample + sy) * width + x * Supersample + sx];
                }

                // Averaging happens on linear values, before ToByte encodes them.
                sum /= Supersample * Supersample;
                int o = image.Offset(x, y);
                image.Pixels[o] = ToByte(sum.X);
                image.Pixels[o + 1] = ToByte(sum.Y);
                image.Pixels[o + 2] = ToByte(sum.Z);
            }
        }

        return image;
    }

    /// <summary>
    /// The square root undoes the squaring of texels and background: linear 0.9409 becomes 0.97,
    /// then 247.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(MathF.Sqrt(Math.Clamp(v, 0, 1)) * 255f), 0, 255);
}
