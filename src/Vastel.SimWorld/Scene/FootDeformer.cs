using System.Numerics;

namespace Vastel.SimWorld.Scene;

/// <summary>
/// Moves the vertices of a swept foot by a <see cref="FootVariation"/>. Each vertex is known by where it sits on
/// the sweep (share of the length, side to side across its section, height within it), so the toe, arch and heel
/// changes act on anatomical places rather than on fixed coordinates; the random field and the sock folds then
/// act on the result. The sole stays on y = 0 except where the arch lifts it.
/// </summary>
internal sealed class FootDeformer
{
    // Centres of the five toes, 0 at the big toe's side of the ball and 1 at the little toe's.
    private static readonly float[] ToeCentres = [0.2f, 0.43f, 0.6f, 0.74f, 0.86f];

    private readonly FootShape shape;
    private readonly FootVariation v;
    private readonly float[] toeLengths;
    private readonly (Vector3 Centre, float Radius, Vector3 Shift)[] field;
    private readonly (float Z, float Slope, float Across, float Height, float Width)[] folds;

    public FootDeformer(FootShape shape, FootVariation variation)
    {
        this.shape = shape;
        v = variation;
        toeLengths = [v.BigToe, v.SecondToe, v.ThirdToe, v.FourthToe, v.LittleToe];
        var random = new Random(v.Seed);
        float U(float lo, float hi) => lo + ((hi - lo) * (float)random.NextDouble());
        field = new (Vector3, float, Vector3)[10];
        for (var i = 0; i < field.Length; i++)
        {
            var centre = new Vector3(U(-0.6f, 0.6f) * shape.Width, U(0f, 70f), U(-0.05f, 1.05f) * shape.Length);
            var direction = Vector3.Normalize(new Vector3(U(-1f, 1f), U(-1f, 1f), U(-1f, 1f)) + new Vector3(1e-3f));
            field[i] = (centre, U(30f, 60f), direction * v.FieldAmplitude * U(0.5f, 1f));
        }

        folds = new (float, float, float, float, float)[Math.Max(0, v.SockFoldCount)];
        for (var i = 0; i < folds.Length; i++)
        {
            // Most folds gather over the instep and the front of the ankle, a few reach the ball.
            var t = i % 3 == 2 ? U(0.6f, 0.78f) : U(0.14f, 0.58f);
            folds[i] = (t * shape.Length, U(-0.5f, 0.5f), U(-0.3f, 0.3f) * shape.Width, v.SockFolds * U(0.5f, 1f), U(3f, 6f));
        }
    }

    /// <summary>
    /// The deformed place of a vertex at <paramref name="q"/> (foot space) that lies at share <paramref name="t"/>
    /// of the length, in a section of height <paramref name="h"/> centred on x = <paramref name="xc"/>.
    /// </summary>
    public Vector3 Apply(Vector3 q, float t, float h, float xc)
    {
        var length = shape.Length;
        var medial = shape.IsLeft ? 1f : -1f;

        // 0 at the big toe's side of the ball, 1 at the little toe's. Taken from x itself rather than from the
        // share of the section's width, so that the rings that close at the heel and toe tips move as one.
        var fromMedial = 0.5f * (1f - (medial * (q.X - xc) / (0.5f * shape.Width)));
        var x = q.X;
        var y = q.Y;
        var z = q.Z;

        // Heights: the toes' thickness and the instep's height scale the section, the arch lifts the inner sole.
        y *= 1f + ((v.ToeThickness - 1f) * Smooth((t - 0.84f) / 0.12f));
        y *= 1f + ((v.InstepHeight - 1f) * Gauss((t - 0.45f) / 0.12f));
        var archSide = Smooth((0.55f - fromMedial) / 0.45f);
        var lift = v.ArchLift * Gauss((t - 0.42f) / 0.13f) * archSide;
        y += lift * (1f - Math.Clamp(y / MathF.Max(0.5f * h, 1f), 0f, 1f));

        // Toes: each reaches its own length, the box's corners come forward or fall back, the toes splay.
        var reach = Smooth((t - 0.78f) / 0.22f);
        var sum = 0f;
        var weights = 0f;
        for (var i = 0; i < ToeCentres.Length; i++)
        {
            var w = Gauss((fromMedial - ToeCentres[i]) / 0.1f);
            sum += w * toeLengths[i];
            weights += w;
        }

        var corner = 4f * (fromMedial - 0.5f) * (fromMedial - 0.5f);
        z += reach * ((sum / weights) + (v.ToeBoxSquareness * corner));
        x += v.ToeSplay * (x - xc) * Smooth((t - 0.8f) / 0.2f);

        // The big toe leans towards the others from its joint on; the joint itself may bulge out.
        var bigToeSide = Smooth((0.45f - fromMedial) / 0.3f);
        var beyondJoint = MathF.Max(0f, (t - 0.74f) * length);
        x -= medial * MathF.Tan(v.BigToeAngle * MathF.PI / 180f) * beyondJoint * bigToeSide * Smooth((t - 0.74f) / 0.08f);
        var relHeight = y / MathF.Max(h, 1f);
        x += medial * v.Bunion * Gauss((t - 0.7f) / 0.06f) * Smooth((0.25f - fromMedial) / 0.25f) * Gauss((relHeight - 0.35f) / 0.3f);

        // The toe front: its foremost point at a chosen height, falling back above and below it.
        var tipWeight = Smooth((t - 0.9f) / 0.1f);
        var fromTip = (relHeight - v.ToeTipHeight) / MathF.Max(v.ToeTipHeight, 1f - v.ToeTipHeight);
        z -= v.ToeTipRecess * tipWeight * fromTip * fromTip;

        // The heel: wider or narrower, bulging backwards above an underside that curves forward, maybe a bump.
        x = xc + ((x - xc) * (1f + ((v.HeelWidth - 1f) * (1f - Smooth((t - 0.18f) / 0.17f)))));
        var back = 1f - Smooth(t / 0.1f);
        z -= v.HeelBulge * Gauss((y - v.HeelBulgeHeight) / 12f) * back;
        var underside = 1f - Math.Clamp(y / 18f, 0f, 1f);
        z += v.HeelRounding * underside * underside * back;
        z -= v.HaglundBump * Gauss((relHeight - 0.8f) / 0.12f) * Gauss((fromMedial - 0.62f) / 0.25f) * (1f - Smooth(t / 0.07f));

        var p = new Vector3(x, y, z);

        // A smooth random field over the whole foot; it does not lift the sole.
        var shift = Vector3.Zero;
        foreach (var (centre, radius, s) in field)
        {
            shift += s * MathF.Exp(-Vector3.DistanceSquared(q, centre) / (radius * radius));
        }

        shift.Y *= Math.Clamp(y / 10f, 0f, 1f);
        p += shift;

        // Sock folds: ridges across the top of the foot, pushed out from the section's middle.
        if (folds.Length > 0 && shape.Socked)
        {
            var up = Smooth((relHeight - 0.35f) / 0.3f);
            var ridge = 0f;
            foreach (var (fz, slope, fx, height, width) in folds)
            {
                var d = (p.Z - fz - (slope * (p.X - xc))) / width;
                ridge += height * MathF.Exp(-d * d) * Gauss((p.X - xc - fx) / (0.45f * shape.Width));
            }

            // Where folds overlap the fabric bunches no higher than one fold.
            ridge = MathF.Min(ridge, v.SockFolds);
            var outward = new Vector2(p.X - xc, p.Y - (0.3f * h));
            if (outward.LengthSquared() > 1e-6f && ridge > 0f)
            {
                outward = Vector2.Normalize(outward) * ridge * up;
                p += new Vector3(outward.X, outward.Y, 0f);
            }
        }

        return p;
    }

    private static float Gauss(float d) => MathF.Exp(-d * d);

    private static float Smooth(float t)
    {
        var s = Math.Clamp(t, 0f, 1f);
        return s * s * (3f - (2f * s));
    }
}
