using System.Numerics;
using Vastel.SimWorld.Rendering;

namespace Vastel.SimWorld.Scene;

/// <summary>
/// Builds a foot mesh from a <see cref="FootShape"/>: cross-sections swept from heel to toe, flat-soled and
/// rounded on top, with the heights at the ball and instep scaled until their perimeters equal the asked-for
/// girths. Foot space: origin under the back of the heel, sole on y = 0, +z towards the toes, +x to the right.
/// Surface coordinates are foot-space positions in millimetres.
/// </summary>
public static class FootMeshBuilder
{
    /// <summary>Fraction of the length, from the heel, where the ball girth is taken.</summary>
    public const float BallStation = 0.72f;

    /// <summary>Fraction of the length, from the heel, where the instep girth is taken.</summary>
    public const float InstepStation = 0.5f;

    private const int Stations = 56;
    private const int Around = 64;
    private const int VariedDetail = 3;
    private const float TopExponent = 2.3f;
    private const float SoleExponent = 5f;

    // Half-width as a fraction of half the ball width, and dorsal height in mm for a 260 mm foot.
    private static readonly (float t, float v)[] WidthProfile =
        [(0f, 0f), (0.015f, 0.38f), (0.05f, 0.55f), (0.15f, 0.64f), (0.3f, 0.68f), (0.5f, 0.8f), (0.72f, 1f), (0.84f, 0.95f), (0.93f, 0.76f), (0.98f, 0.45f), (1f, 0f)];

    private static readonly (float t, float v)[] HeightProfile =
        [(0f, 50f), (0.08f, 68f), (0.22f, 78f), (0.38f, 70f), (0.5f, 62f), (0.72f, 38f), (0.85f, 27f), (0.95f, 21f), (1f, 12f)];

    /// <summary>The foot mesh for <paramref name="shape"/>.</summary>
    public static SimMesh Build(FootShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        var (instepScale, ballScale) = GirthScales(shape);
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();

        // A varied foot carries folds a few millimetres wide, finer than the plain sweep's rings.
        var deformer = shape.Variation is { } variation ? new FootDeformer(shape, variation) : null;
        var stations = deformer is null ? Stations : Stations * VariedDetail;
        var around = deformer is null ? Around : Around * 2;
        for (var i = 0; i <= stations; i++)
        {
            var t = 0.5f * (1f - MathF.Cos(MathF.PI * i / stations));
            var (hw, h, xc) = Section(shape, t, instepScale, ballScale);
            for (var k = 0; k <= around; k++)
            {
                var phi = 2f * MathF.PI * k / around;
                var p = SectionPoint(hw, h, phi);
                p.Y -= ToeGroove(shape, t, hw > 0f ? p.X / hw : 0f, p.Y, h);
                var q = new Vector3(xc + p.X, p.Y, t * shape.Length);
                positions.Add(deformer is null ? q : deformer.Apply(q, t, h, xc));
                uvs.Add(new Vector2((float)k / around, t));
            }
        }

        var indices = new List<int>();
        var ring = around + 1;
        for (var i = 0; i < stations; i++)
        {
            for (var k = 0; k < around; k++)
            {
                var a = i * ring + k;
                var b = (i + 1) * ring + k;
                var c = (i + 1) * ring + k + 1;
                var d = i * ring + k + 1;
                indices.AddRange([a, c, b, a, d, c]);
            }
        }

        var pos = positions.ToArray();
        return new SimMesh(pos, uvs.ToArray(), indices.ToArray(), surfaceCoords: pos);
    }

    /// <summary>
    /// Perimeter of the foot's cross-section at a fraction <paramref name="t"/> of its length, before any
    /// <see cref="FootShape.Variation"/> (measure a varied foot's mesh with <see cref="FootMeshMeasures"/>).
    /// </summary>
    public static float GirthAt(FootShape shape, float t)
    {
        ArgumentNullException.ThrowIfNull(shape);
        var (instepScale, ballScale) = GirthScales(shape);
        var (hw, h, _) = Section(shape, t, instepScale, ballScale);
        return Perimeter(hw, h);
    }

    /// <summary>Widest extent of the foot in x, which the ball width sets.</summary>
    public static float WidthOf(SimMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return mesh.Positions.Max(p => p.X) - mesh.Positions.Min(p => p.X);
    }

    // Grooves between the five toes on the top of the forefoot, beyond the ball so the girths stay as built.
    private static readonly float[] Grooves = [0.36f, 0.55f, 0.7f, 0.84f];

    private static float ToeGroove(FootShape shape, float t, float across, float y, float h)
    {
        if (t < ToeStart || y <= 0.3f * h)
        {
            return 0f;
        }

        // 0 at the big toe's side, 1 at the little toe's.
        var fromMedial = 0.5f * (1f - (shape.IsLeft ? across : -across));
        var groove = 0f;
        foreach (var g in Grooves)
        {
            var d = (fromMedial - g) / 0.035f;
            groove += MathF.Exp(-d * d);
        }

        var fade = Smooth(Math.Clamp((t - ToeStart) / 0.07f, 0f, 1f));
        return 0.3f * (y - 0.3f * h) * MathF.Min(groove, 1f) * fade;
    }

    private const float ToeStart = 0.82f;

    private static (float hw, float h, float xc) Section(FootShape shape, float t, float instepScale, float ballScale)
    {
        var hw = shape.Width * 0.5f * Interpolate(WidthProfile, t);
        var scale = t <= InstepStation ? instepScale
            : t >= BallStation ? ballScale
            : instepScale + (ballScale - instepScale) * Smooth((t - InstepStation) / (BallStation - InstepStation));
        var h = Interpolate(HeightProfile, t) * shape.Length / 260f * scale;
        // The toes lean towards the big toe, which sits on the inner side of each foot.
        var medial = shape.IsLeft ? 1f : -1f;
        var xc = medial * shape.Width * 0.07f * Smooth(Math.Clamp((t - 0.55f) / 0.45f, 0f, 1f));
        return (hw, h, xc);
    }

    private static (float instep, float ball) GirthScales(FootShape shape)
    {
        float Solve(float t, float girth)
        {
            var hw = shape.Width * 0.5f * Interpolate(WidthProfile, t);
            var h0 = Interpolate(HeightProfile, t) * shape.Length / 260f;
            float lo = 0.05f, hi = 8f;
            for (var it = 0; it < 60; it++)
            {
                var mid = 0.5f * (lo + hi);
                if (Perimeter(hw, h0 * mid) < girth)
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }

            return 0.5f * (lo + hi);
        }

        return (Solve(InstepStation, shape.InstepGirth), Solve(BallStation, shape.BallGirth));
    }

    private static Vector2 SectionPoint(float hw, float h, float phi)
    {
        var c = MathF.Cos(phi);
        var s = MathF.Sin(phi);
        var centre = 0.3f * h;
        var n = s >= 0f ? TopExponent : SoleExponent;
        var x = hw * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 2f / n);
        var y = s >= 0f ? centre + (h - centre) * MathF.Pow(s, 2f / n) : centre - centre * MathF.Pow(-s, 2f / n);
        return new Vector2(x, y);
    }

    private static float Perimeter(float hw, float h)
    {
        const int samples = 720;
        var sum = 0f;
        var prev = SectionPoint(hw, h, 0f);
        for (var k = 1; k <= samples; k++)
        {
            var p = SectionPoint(hw, h, 2f * MathF.PI * k / samples);
            sum += Vector2.Distance(prev, p);
            prev = p;
        }

        return sum;
    }

    private static float Interpolate((float t, float v)[] profile, float t)
    {
        for (var i = 1; i < profile.Length; i++)
        {
            if (t <= profile[i].t)
            {
                var (t0, v0) = profile[i - 1];
                var (t1, v1) = profile[i];
                var s = (t - t0) / (t1 - t0);
                // Quarter-circle shoulders at both ends keep heel and toe round rather than pointed.
                if (i == 1 && v0 == 0f)
                {
                    return v1 * MathF.Sqrt(Math.Clamp(s * (2f - s), 0f, 1f));
                }

                if (i == profile.Length - 1 && v1 == 0f)
                {
                    return v0 * MathF.Sqrt(Math.Clamp(1f - s * s, 0f, 1f));
                }

                return v0 + (v1 - v0) * Smooth(s);
            }
        }

        return profile[^1].v;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
