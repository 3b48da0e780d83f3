using System.Numerics;

namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>
/// The surfaces of one left shoe as functions of t (0 at the back of the heel, 1 at the toe tip) and, for the
/// upper, of an angle θ round the foot (0 on the outer side at the sole, π/2 over the top, π on the inner side).
/// The left foot's inner (big-toe) side is +x, as seen from behind with y up and the toes along +z.
/// </summary>
internal sealed class ShoeShape
{
    private const float HeelRound = 0.16f;
    private const float ToeRound = 0.80f;

    private readonly Profile lateral;
    private readonly Profile medial;
    private readonly Profile dome;
    private readonly float scale;

    public ShoeShape(ShoeStyle style)
    {
        Style = style;
        scale = style.FootLength / 270f;
        float pointedExtra = style.ToeExponent < 1.8f ? 22f : 0f;
        Length = style.FootLength + 16f + pointedExtra;
        BallWidth = style.WidthRatio * style.FootLength + 2 * style.UpperThickness + 4f;
        float[] ts = [0f, 0.15f, 0.35f, 0.5f, 0.68f, 0.78f, 0.9f, 1f];
        lateral = new Profile(ts, [0.30f, 0.33f, 0.36f, 0.40f, 0.47f, 0.47f, 0.40f, 0.30f]);
        medial = new Profile(ts, [0.28f, 0.30f, 0.28f, 0.33f, 0.50f, 0.52f, 0.48f, 0.40f]);
        dome = new Profile(style.DomeStations, [.. style.Dome.Select(h => h * scale)]);
        TipX = (style.ToeExponent < 1.8f ? 0.04f : 0.12f) * BallWidth;
    }

    public ShoeStyle Style { get; }

    /// <summary>Outside length of the upper, heel to toe, in millimetres.</summary>
    public float Length { get; }

    public float BallWidth { get; }

    private float TipX { get; }

    public float Z(float t) => -Length / 2 + t * Length;

    /// <summary>Outer (x negative) and inner (x positive) edge of the upper's footprint at station t.</summary>
    public (float Lateral, float Medial) Edges(float t)
    {
        float wl = lateral[t] * BallWidth, wm = medial[t] * BallWidth;
        float centre = 0f, f = 1f;
        if (t < HeelRound)
        {
            float a = (HeelRound - t) / HeelRound;
            f = MathF.Sqrt(MathF.Max(0, 1 - a * a));
        }
        else if (t > ToeRound)
        {
            float a = (t - ToeRound) / (1 - ToeRound), k = Style.ToeExponent;
            f = MathF.Pow(MathF.Max(0, 1 - MathF.Pow(a, k)), 1 / k);
            centre = TipX * a;
        }

        return (centre + (-wl - centre) * f, centre + (wm - centre) * f);
    }

    /// <summary>Height of the ground contact under station t (heel lift and toe spring).</summary>
    public float SoleBottom(float t)
    {
        float spring = Style.ToeSpring * scale * Square(Ramp(0.84f, 1f, t));
        if (Style.Heel == HeelType.None)
            return spring;
        return Style.HeelHeight * (1 - SmoothStep(0.24f, 0.64f, t)) + spring;
    }

    public float SoleThickness(float t)
    {
        float heel = Style.SoleHeelThickness + (Style.Heel == HeelType.None ? Style.HeelHeight : 0f);
        return heel + (Style.SoleToeThickness - heel) * SmoothStep(0.22f, 0.72f, t);
    }

    public float SoleTop(float t) => SoleBottom(t) + SoleThickness(t);

    /// <summary>Height of the upper above the insole at station t.</summary>
    public float DomeHeight(float t) => dome[t];

    /// <summary>Height above the insole where the opening is cut at station t; infinite ahead of the opening.</summary>
    public float Collar(float t)
    {
        float back = Style.CollarBack * scale, front = Style.CollarFront * scale, throat = Style.Throat;
        if (t <= throat)
        {
            // The collar dips under the ankle bones between a raised heel tab and the front of the opening.
            float dip = 0.14f * back * MathF.Sin(MathF.PI * MathF.Min(1, t / (0.8f * throat)));
            return back + (front - back) * SmoothStep(0, throat, t) - dip;
        }

        const float round = 0.07f;
        if (t >= throat + round)
            return float.PositiveInfinity;
        float a = (t - throat) / round;
        return front + (DomeHeight(t) + 1 - front) * a * a;
    }

    /// <summary>The angle, on the outer half, at which the upper reaches height <paramref name="height"/> above the insole.</summary>
    public float AngleAtHeight(float t, float height)
    {
        float h = DomeHeight(t);
        if (height >= h)
            return MathF.PI / 2;
        if (height <= 0)
            return 0;
        return MathF.Asin(MathF.Pow(height / h, Style.DomeExponent / 2));
    }

    /// <summary>A point of the outer surface of the upper.</summary>
    public Vector3 Upper(float t, float theta)
    {
        var (lat, med) = Edges(t);
        float centre = (lat + med) / 2, half = (med - lat) / 2;
        float c = MathF.Cos(theta), s = MathF.Max(0, MathF.Sin(theta));
        float e = 2 / Style.DomeExponent;
        float across = -MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e);
        float up = MathF.Pow(s, e);
        return new Vector3(centre + across * half, SoleTop(t) - 1.5f + up * DomeHeight(t), Z(t));
    }

    /// <summary>Outward unit normal of the upper, by finite differences (the surface has no closed form normal at the heel line).</summary>
    public Vector3 UpperNormal(float t, float theta)
    {
        const float h = 1e-3f;
        float t0 = MathF.Max(0, t - h), t1 = MathF.Min(1, t + h);
        float a0 = MathF.Max(0, theta - h), a1 = MathF.Min(MathF.PI, theta + h);
        var dt = Upper(t1, theta) - Upper(t0, theta);
        var da = Upper(t, a1) - Upper(t, a0);
        var n = Vector3.Cross(dt, da);
        float len = n.Length();
        return len > 1e-12f ? n / len : Vector3.UnitY;
    }

    public static float SmoothStep(float a, float b, float x)
    {
        float t = Ramp(a, b, x);
        return t * t * (3 - 2 * t);
    }

    public static float Ramp(float a, float b, float x) => Math.Clamp((x - a) / (b - a), 0, 1);

    private static float Square(float x) => x * x;
}
