namespace Vastel.SimWorld.Scene;

/// <summary>
/// Departures of a foot from the swept heel-to-toe family of <see cref="FootMeshBuilder"/>: a smooth random
/// displacement field over the whole foot, individual toe lengths and a toe box that can be square or pointed,
/// splayed toes and a big toe angled towards the little toes with a bunion, a toe front whose foremost point
/// lies at any height, thicker or thinner toes, a raised medial arch and a taller or lower instep, a wider or
/// narrower heel that bulges backwards above a rounded underside and may carry a bump at the back (as a Haglund
/// deformity does), and, on a socked foot, fabric folds across the instep and ankle. Lengths are millimetres,
/// angles degrees; the defaults change nothing. The mesh's true measures then follow from the deformed mesh
/// (<see cref="FootMeshMeasures"/>), not from <see cref="FootShape"/>'s numbers.
/// </summary>
public sealed record FootVariation
{
    /// <summary>Seed of the random displacement field and of the sock folds' placement.</summary>
    public int Seed { get; init; }

    /// <summary>Size of each random displacement of the free-form field.</summary>
    public float FieldAmplitude { get; init; }

    /// <summary>How much further forward the big toe reaches (negative: shorter).</summary>
    public float BigToe { get; init; }

    /// <summary>How much further forward the second toe reaches.</summary>
    public float SecondToe { get; init; }

    /// <summary>How much further forward the third toe reaches.</summary>
    public float ThirdToe { get; init; }

    /// <summary>How much further forward the fourth toe reaches.</summary>
    public float FourthToe { get; init; }

    /// <summary>How much further forward the little toe reaches.</summary>
    public float LittleToe { get; init; }

    /// <summary>Forward shift of the toe box's two front corners: positive squares it, negative points it.</summary>
    public float ToeBoxSquareness { get; init; }

    /// <summary>Share by which the toes spread apart sideways towards their tips.</summary>
    public float ToeSplay { get; init; }

    /// <summary>Angle of the big toe towards the little toes.</summary>
    public float BigToeAngle { get; init; }

    /// <summary>Outward bulge of the big toe's joint at the inner side of the ball.</summary>
    public float Bunion { get; init; }

    /// <summary>Height of the toe front's foremost point as a share of the toe's height (0.5 is halfway up).</summary>
    public float ToeTipHeight { get; init; } = 0.5f;

    /// <summary>How far the toe front falls back above and below its foremost point.</summary>
    public float ToeTipRecess { get; init; }

    /// <summary>Scale of the toes' height.</summary>
    public float ToeThickness { get; init; } = 1f;

    /// <summary>Lift of the sole under the inner arch.</summary>
    public float ArchLift { get; init; }

    /// <summary>Scale of the midfoot's height over the instep.</summary>
    public float InstepHeight { get; init; } = 1f;

    /// <summary>Scale of the heel's width.</summary>
    public float HeelWidth { get; init; } = 1f;

    /// <summary>How far the back of the heel bulges backwards at <see cref="HeelBulgeHeight"/>.</summary>
    public float HeelBulge { get; init; }

    /// <summary>Height above the sole of the heel's bulge.</summary>
    public float HeelBulgeHeight { get; init; } = 30f;

    /// <summary>How far the heel's underside curves forward at the sole.</summary>
    public float HeelRounding { get; init; }

    /// <summary>Size of a bump high on the back of the heel, off to the outer side.</summary>
    public float HaglundBump { get; init; }

    /// <summary>Height of the sock's folds; drawn only on a socked foot.</summary>
    public float SockFolds { get; init; }

    /// <summary>Number of sock folds.</summary>
    public int SockFoldCount { get; init; }

    /// <summary>
    /// A random variation, each part within what real feet show and large enough to matter at millimetre
    /// accuracy; a socked foot also gets folds.
    /// </summary>
    public static FootVariation Draw(Random random, bool socked)
    {
        ArgumentNullException.ThrowIfNull(random);
        float U(float lo, float hi) => lo + ((hi - lo) * (float)random.NextDouble());
        var kind = random.Next(3);

        // Egyptian (big toe longest), Greek (second toe longest) or square toe lines.
        var (big, second, third, fourth, little) = kind switch
        {
            0 => (U(2f, 6f), U(-2f, 1f), U(-4f, -1f), U(-7f, -3f), U(-10f, -5f)),
            1 => (U(-3f, 0f), U(2f, 6f), U(-1f, 2f), U(-4f, -1f), U(-8f, -4f)),
            _ => (U(0f, 3f), U(0f, 3f), U(-1f, 2f), U(-2f, 1f), U(-5f, -1f)),
        };
        return new FootVariation
        {
            Seed = random.Next(),
            FieldAmplitude = U(1.5f, 3.5f),
            BigToe = big,
            SecondToe = second,
            ThirdToe = third,
            FourthToe = fourth,
            LittleToe = little,
            ToeBoxSquareness = U(-4f, 6f),
            ToeSplay = U(-0.05f, 0.12f),
            BigToeAngle = U(0f, 14f),
            Bunion = random.NextDouble() < 0.4 ? U(1f, 4f) : 0f,
            ToeTipHeight = U(0.25f, 0.7f),
            ToeTipRecess = U(1f, 4f),
            ToeThickness = U(0.75f, 1.3f),
            ArchLift = U(0f, 9f),
            InstepHeight = U(0.9f, 1.1f),
            HeelWidth = U(0.88f, 1.12f),
            HeelBulge = U(0f, 4f),
            HeelBulgeHeight = U(20f, 38f),
            HeelRounding = U(2f, 8f),
            HaglundBump = random.NextDouble() < 0.3 ? U(1.5f, 4f) : 0f,
            SockFolds = socked ? U(0.6f, 2f) : 0f,
            SockFoldCount = socked ? random.Next(3, 8) : 0,
        };
    }

    /// <summary>A short description for listings.</summary>
    public string Describe() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"field {FieldAmplitude:F1} toes {BigToe:+0.0;-0.0}/{SecondToe:+0.0;-0.0}/{ThirdToe:+0.0;-0.0}/{FourthToe:+0.0;-0.0}/{LittleToe:+0.0;-0.0} box {ToeBoxSquareness:+0.0;-0.0} splay {ToeSplay:+0.00;-0.00} hallux {BigToeAngle:F0}deg bunion {Bunion:F1} tip {ToeTipHeight:F2}h-{ToeTipRecess:F1} toeH x{ToeThickness:F2} arch {ArchLift:F1} instep x{InstepHeight:F2} heelW x{HeelWidth:F2} bulge {HeelBulge:F1}@{HeelBulgeHeight:F0} round {HeelRounding:F1} haglund {HaglundBump:F1} folds {SockFoldCount}x{SockFolds:F1}");
}
