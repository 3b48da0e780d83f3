using System.Numerics;

namespace Vastel.Reconstruction.Measuring;

/// <summary>
/// Where the foot ends, heel and toe, in its side view (the aligned frame seen along x). No photo sees either end
/// square on: each one bounds an end only by the line of its rays that graze it, and the carved volume runs on
/// along those lines, under the toes towards the sheet and up the heel into a wedge behind it. What each such line
/// does fix exactly is a tangent of the real end, wherever along it the foot touches; the carved outline lies
/// between those tangents and the foot. An end is taken as a circle that stands on the sheet inside the outline
/// and every tangent: a heel's back and a toe's front curve smoothly into the sole, and a circle is the simplest
/// such curve with no height of its own.
/// <list type="bullet">
/// <item>The heel is seen from behind as well as from the sides, so the circles standing in its wedge reach back
/// furthest when one touches both the rising tangent from behind and the falling ones from the sides.</item>
/// <item>No photo looks at the toes from the front: every tangent falls forwards, and ever smaller circles would
/// creep ever further under the toes. The toe's circle is the one that touches the tangent holding the toe at the
/// sheet and the steepest other tangent, pushed back until it also fits the outline.</item>
/// <item>A foot standing the other way round on the sheet swaps the two rules.</item>
/// </list>
/// </summary>
public static class FootEnds
{
    /// <summary>
    /// Tangents within this angle of each other count as one: the two photos taken from either side see an end
    /// along nearly the same line, and a circle held between two nearly parallel tangents would take its size
    /// from their noise.
    /// </summary>
    public const double SameTangentDegrees = 8;

    /// <summary>Step of the heel circles' radii, millimetres.</summary>
    public const double RadiusStep = 0.5;

    /// <summary>
    /// The heel and toe of a carved foot whose end surface includes <paramref name="points"/> (aligned frame: sole
    /// on y = 0, heel towards -z) photographed from <paramref name="cameras"/> (their centres, same frame). Each
    /// end is a point of the side view: Z along the foot, Y its height. Null when an end has no outline or no
    /// photo bounds it from above.
    /// </summary>
    public static (SidePoint Heel, SidePoint Toe)? Find(IReadOnlyList<Vector3> points, IReadOnlyList<Vector3> cameras)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(cameras);
        if (points.Count == 0)
        {
            return null;
        }

        var middle = (points.Min(p => p.Z) + points.Max(p => p.Z)) / 2;
        var rear = points.Where(p => p.Z <= middle).Select(p => new SidePoint(p.Z, p.Y)).ToArray();

        // The toe is found as the heel of the foot turned end for end.
        var front = points.Where(p => p.Z >= middle).Select(p => new SidePoint(-p.Z, p.Y)).ToArray();
        var heel = End(rear, [.. cameras.Select(c => new SidePoint(c.Z, c.Y))]);
        var toe = End(front, [.. cameras.Select(c => new SidePoint(-c.Z, c.Y))]);
        return heel is { } h && toe is { } t ? (h, new SidePoint(-t.Z, t.Y)) : null;
    }

    /// <summary>
    /// The rearmost point (least Z) of an end: <see cref="Faced"/> when a photo looks at it from beyond (its grazing
    /// ray leans in towards the foot), else <see cref="Unfaced"/>. The capture photographs the heel from behind,
    /// but a foot may stand either way round on the sheet.
    /// </summary>
    public static SidePoint? End(IReadOnlyList<SidePoint> end, IReadOnlyList<SidePoint> views)
    {
        ArgumentNullException.ThrowIfNull(end);
        ArgumentNullException.ThrowIfNull(views);
        return Tangents(end, views).Any(t => t.Angle > 0) ? Faced(end, views) : Unfaced(end, views);
    }

    /// <summary>
    /// The rearmost point (least Z) of an end seen from behind and above: of the circles standing on the sheet
    /// inside the outline of <paramref name="end"/> and the tangents from <paramref name="views"/>, the one that
    /// reaches furthest back. Null without outline or tangents.
    /// </summary>
    public static SidePoint? Faced(IReadOnlyList<SidePoint> end, IReadOnlyList<SidePoint> views)
    {
        ArgumentNullException.ThrowIfNull(end);
        ArgumentNullException.ThrowIfNull(views);
        var tangents = Tangents(end, views);
        if (end.Count == 0 || tangents.Length == 0)
        {
            return null;
        }

        var outline = Outline(end);
        var top = outline.Max(p => p.Y);
        SidePoint? best = null;
        for (var r = RadiusStep; 2 * r <= top; r += RadiusStep)
        {
            var back = Centre(outline, tangents, r) - r;
            if (best is not { } b || back < b.Z)
            {
                best = new SidePoint(back, r);
            }
        }

        return best;
    }

    /// <summary>
    /// The rearmost point (least Z) of an end that no photo faces, all of whose tangents from
    /// <paramref name="views"/> fall towards it: the circle on the sheet that touches the tangent holding the end
    /// at the sheet and the steepest other one, pushed in until it fits the outline of <paramref name="end"/>.
    /// Without a second tangent the end is the outline's point on the sheet.
    /// </summary>
    public static SidePoint? Unfaced(IReadOnlyList<SidePoint> end, IReadOnlyList<SidePoint> views)
    {
        ArgumentNullException.ThrowIfNull(end);
        ArgumentNullException.ThrowIfNull(views);
        var tangents = Tangents(end, views);
        if (end.Count == 0 || tangents.Length == 0)
        {
            return null;
        }

        var atSheet = tangents.MaxBy(t => (t.A, -t.B));
        var steepest = tangents.MaxBy(t => t.B);
        var r = 0.0;
        if (Math.Abs(steepest.Angle - atSheet.Angle) > SameTangentDegrees * Math.PI / 180 && steepest.B > atSheet.B)
        {
            r = Math.Max(0, (atSheet.A - steepest.A) / (steepest.B - atSheet.B));
        }

        return new SidePoint(Centre(Outline(end), tangents, r) - r, r);
    }

    /// <summary>
    /// The least Z of the centre of a circle of radius <paramref name="r"/> on the sheet that lies inside every
    /// tangent and the outline (for r = 0, the end's point on the sheet).
    /// </summary>
    private static double Centre(List<SidePoint> outline, Tangent[] tangents, double r)
    {
        var c = tangents.Max(t => t.A + (t.B * r));
        foreach (var p in outline)
        {
            var dy = p.Y - r;
            if (Math.Abs(dy) <= r)
            {
                c = Math.Max(c, p.Z + Math.Sqrt((r * r) - (dy * dy)));
            }
        }

        return c;
    }

    /// <summary>The end's outline: its rearmost point in each millimetre of height.</summary>
    private static List<SidePoint> Outline(IReadOnlyList<SidePoint> end)
    {
        var top = (int)Math.Ceiling(end.Max(p => p.Y)) + 1;
        var least = new SidePoint?[top + 1];
        foreach (var p in end)
        {
            var i = Math.Clamp((int)Math.Floor(p.Y), 0, top);
            if (least[i] is not { } q || p.Z < q.Z)
            {
                least[i] = p;
            }
        }

        return [.. least.OfType<SidePoint>()];
    }

    private static Tangent[] Tangents(IReadOnlyList<SidePoint> end, IReadOnlyList<SidePoint> views) =>
        end.Count == 0 ? [] : [.. views.Select(v => TangentFrom(v, end)).OfType<Tangent>()];

    /// <summary>
    /// The line through <paramref name="view"/> that touches <paramref name="end"/> from behind: of the rays from
    /// the view down past the end, the one that leans least towards +Z. Null for a view not above the whole end.
    /// </summary>
    private static Tangent? TangentFrom(SidePoint view, IReadOnlyList<SidePoint> end)
    {
        var least = double.PositiveInfinity;
        foreach (var p in end)
        {
            var down = view.Y - p.Y;
            if (down <= 0)
            {
                return null;
            }

            least = Math.Min(least, Math.Atan2(p.Z - view.Z, down));
        }

        // The end lies where cos(t) Z + sin(t) Y is at least the view's own value; a circle of radius r on the
        // sheet lies there as long as its centre is at Z >= A + B r.
        double nz = Math.Cos(least), ny = Math.Sin(least);
        var d = (nz * view.Z) + (ny * view.Y);
        return new Tangent(least, d / nz, (1 - ny) / nz);
    }

    /// <summary>A view's tangent as the circle centres it allows, Z >= A + B r; Angle is its lean from the vertical.</summary>
    private readonly record struct Tangent(double Angle, double A, double B);
}

/// <summary>A point of the foot's side view: Z along the foot, Y up, millimetres.</summary>
public readonly record struct SidePoint(double Z, double Y);
