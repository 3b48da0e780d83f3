using System.Globalization;
using OpenCvSharp;
using Vastel.Reconstruction.Cameras;

namespace Vastel.Reconstruction.Tests.Fixtures;

/// <summary>
/// Renders the three upload photos of an <see cref="AnalyticFoot"/> standing on a sheet over a textured floor,
/// from cameras tilted 30 degrees to either side and towards the toes, each cut and scaled around the sheet the
/// way the phone does (a square 1.2 sheet lengths wide at the sheet's distance, centred on the sheet), with 2 x 2
/// samples per pixel. The cameras are exact, so every error a test sees comes from the reconstruction.
/// </summary>
internal sealed class SyntheticScene
{
    private const int Size = 512;

    public SyntheticScene(AnalyticFoot foot, PaperSize paper, double yawDegrees = 0, double offsetX = 0, double offsetZ = 0, double distance = 420)
    {
        Foot = foot;
        Paper = paper;
        YawDegrees = yawDegrees;
        OffsetX = offsetX;
        OffsetZ = offsetZ;
        Cameras = [MakeCamera(0, 30, distance), MakeCamera(30, 0, distance), MakeCamera(0, -30, distance)];
    }

    public AnalyticFoot Foot { get; }

    public PaperSize Paper { get; }

    public double YawDegrees { get; }

    public double OffsetX { get; }

    public double OffsetZ { get; }

    public PinholeCamera[] Cameras { get; }

    /// <summary>Floor colour as BGR; a white floor makes the sheet unfindable.</summary>
    public (byte B, byte G, byte R) FloorColour { get; init; } = (70, 95, 120);

    /// <summary>Leave the sheet out (a foot on the bare floor).</summary>
    public bool WithoutSheet { get; init; }

    /// <summary>Leave the foot out (an empty sheet).</summary>
    public bool WithoutFoot { get; init; }

    public ReconstructionInput Input() => new([.. Enumerable.Range(0, 3).Select(Photo)], [.. Cameras.Select(c => Csv(c.R))], Paper);

    /// <summary>The CSV text the phone writes: a header and nine 32-bit floats, invariant culture.</summary>
    public static string Csv(double[] r) =>
        "m00,m01,m02,m10,m11,m12,m20,m21,m22\n" + string.Join(",", r.Select(v => ((float)v).ToString(CultureInfo.InvariantCulture))) + "\n";

    /// <summary>Whether a sheet-frame point lies inside the placed foot.</summary>
    public bool FootContains(double x, double y, double z)
    {
        var yaw = YawDegrees * Math.PI / 180;
        double cy = Math.Cos(yaw), sy = Math.Sin(yaw);
        double px = x - OffsetX, pz = z - OffsetZ;
        return Foot.Contains((cy * px) - (sy * pz), y, (sy * px) + (cy * pz) + (Foot.Length / 2));
    }

    /// <summary>Where the sheet's corners fall in a view, in the solver's corner order.</summary>
    public (double Col, double Row)[] Corners(int view) =>
        [.. CameraSolver.SheetCornersInOrder(Paper).Select(p =>
        {
            Cameras[view].Project(p.X, p.Y, p.Z, out var col, out var row);
            return (col, row);
        })];

    public byte[] Photo(int view)
    {
        using var image = Render(Cameras[view]);
        Cv2.ImEncode(".png", image, out var png);
        return png;
    }

    public Mat Render(PinholeCamera camera)
    {
        var image = new Mat(Size, Size, MatType.CV_8UC4);
        var bytes = new byte[Size * Size * 4];
        var (ox, oy, oz) = camera.Centre;
        Parallel.For(0, Size, row =>
        {
            for (var col = 0; col < Size; col++)
            {
                double b = 0, g = 0, r = 0;
                for (var s = 0; s < 4; s++)
                {
                    var sc = col - 0.25 + (0.5 * (s % 2));
                    var sr = row - 0.25 + (0.5 * (s / 2));
                    var (dx, dy, dz) = RayDirection(camera, sc, sr);
                    var c = Shade(ox, oy, oz, dx, dy, dz);
                    b += c.B / 4.0;
                    g += c.G / 4.0;
                    r += c.R / 4.0;
                }

                var i = ((row * Size) + col) * 4;
                bytes[i] = (byte)Math.Round(b);
                bytes[i + 1] = (byte)Math.Round(g);
                bytes[i + 2] = (byte)Math.Round(r);
                bytes[i + 3] = 255;
            }
        });
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, image.Data, bytes.Length);
        return image;
    }

    /// <summary>A camera looking at the sheet's centre from <paramref name="distance"/> mm, tilted about the sheet's x and z axes.</summary>
    private PinholeCamera MakeCamera(double pitchDegrees, double rollDegrees, double distance)
    {
        double pitch = pitchDegrees * Math.PI / 180, roll = rollDegrees * Math.PI / 180;

        // Towards the camera: straight up, leaned towards +x by the roll and towards -z (the heel side) by the pitch.
        var up = (X: Math.Sin(roll) * Math.Cos(pitch), Y: Math.Cos(roll) * Math.Cos(pitch), Z: -Math.Sin(pitch));
        var centre = (X: up.X * distance, Y: up.Y * distance, Z: up.Z * distance);
        var r3 = (X: -up.X, Y: -up.Y, Z: -up.Z);

        // Image up is the sheet's +z (towards the toes) made square to the view.
        var dot = r3.Z;
        var r2 = Normalize((0 - (dot * r3.X), 0 - (dot * r3.Y), 1 - (dot * r3.Z)));
        var r1 = Cross(r2, r3);
        double[] rot = [r1.X, r1.Y, r1.Z, r2.X, r2.Y, r2.Z, r3.X, r3.Y, r3.Z];
        var t = (X: -((rot[0] * centre.X) + (rot[1] * centre.Y) + (rot[2] * centre.Z)),
            Y: -((rot[3] * centre.X) + (rot[4] * centre.Y) + (rot[5] * centre.Z)),
            Z: -((rot[6] * centre.X) + (rot[7] * centre.Y) + (rot[8] * centre.Z)));
        var f = Size * t.Z / (1.2 * SheetDimensions.Length(Paper));
        return new PinholeCamera(rot, t.X, t.Y, t.Z, f, (Size / 2.0) - 0.5, (Size / 2.0) - 0.5);
    }

    private static (double X, double Y, double Z) RayDirection(PinholeCamera c, double col, double row)
    {
        var x = (col - c.Cx) / c.F;
        var y = (c.Cy - row) / c.F;
        var r = c.R;
        return Normalize(((r[0] * x) + (r[3] * y) + r[6], (r[1] * x) + (r[4] * y) + r[7], (r[2] * x) + (r[5] * y) + r[8]));
    }

    /// <summary>1 where the ray through a pixel's centre meets the foot or leg, row by row from the top.</summary>
    public byte[] FootMask(PinholeCamera camera)
    {
        var mask = new byte[Size * Size];
        var (ox, oy, oz) = camera.Centre;
        IsFoot = true;
        for (var row = 0; row < Size; row++)
        {
            for (var col = 0; col < Size; col++)
            {
                var (dx, dy, dz) = RayDirection(camera, col, row);
                mask[(row * Size) + col] = Shade(ox, oy, oz, dx, dy, dz).R > 0 && IsFoot ? (byte)1 : (byte)0;
            }
        }

        IsFoot = false;
        return mask;
    }

    private bool IsFoot { get; set; }

    private (double B, double G, double R) Shade(double ox, double oy, double oz, double dx, double dy, double dz)
    {
        // Into the foot's frame: undo the placement on the sheet (offset, then yaw about y), heel at z = 0.
        var yaw = YawDegrees * Math.PI / 180;
        double cy = Math.Cos(yaw), sy = Math.Sin(yaw);
        double px = ox - OffsetX, pz = oz - OffsetZ;
        var fo = (X: (cy * px) - (sy * pz), Y: oy, Z: (sy * px) + (cy * pz) + (Foot.Length / 2));
        var fd = (X: (cy * dx) - (sy * dz), Y: dy, Z: (sy * dx) + (cy * dz));
        var tFloor = dy < 0 ? -oy / dy : double.PositiveInfinity;
        var best = double.PositiveInfinity;
        (double X, double Y, double Z) normal = (0, 1, 0);
        if (!WithoutFoot)
        {
            foreach (var e in new[] { Foot.Heel, Foot.Forefoot })
            {
                var t = HitEllipsoid(fo, fd, e);
                if (t < best && fo.Y + (t * fd.Y) >= 0)
                {
                    best = t;
                    var hx = fo.X + (t * fd.X) - e.Centre.X;
                    var hy = fo.Y + (t * fd.Y) - e.Centre.Y;
                    var hz = fo.Z + (t * fd.Z) - e.Centre.Z;
                    normal = Normalize((hx / (e.Radii.X * e.Radii.X), hy / (e.Radii.Y * e.Radii.Y), hz / (e.Radii.Z * e.Radii.Z)));
                }
            }

            var tl = HitLeg(fo, fd);
            if (tl < best)
            {
                best = tl;
                var hx = fo.X + (tl * fd.X);
                var hz = fo.Z + (tl * fd.Z) - Foot.LegZ;
                normal = Normalize((hx, 0, hz));
            }
        }

        if (IsFoot)
        {
            return best < tFloor ? (1, 1, 1) : (0, 0, 0);
        }

        if (best < tFloor)
        {
            var light = Normalize((0.3, 1, -0.4));
            var lambert = Math.Max(0, (normal.X * light.X) + (normal.Y * light.Y) + (normal.Z * light.Z));
            var k = 0.55 + (0.45 * lambert);
            return (120 * k, 150 * k, 215 * k);
        }

        if (double.IsInfinity(tFloor))
        {
            return (0, 0, 0);
        }

        var wx = ox + (tFloor * dx);
        var wz = oz + (tFloor * dz);
        if (!WithoutSheet && Math.Abs(wx) <= SheetDimensions.Width(Paper) / 2 && Math.Abs(wz) <= SheetDimensions.Length(Paper) / 2)
        {
            var shade = 242 - (0.03 * Math.Abs(wz));
            return (shade, shade, shade - 3);
        }

        // Floor: planks with a grain, so that the floor is not one flat colour.
        var plank = Math.Floor(wx / 90);
        var grain = 0.85 + (0.15 * Math.Sin((wz / 7) + (plank * 1.7)));
        var tone = (plank % 2 == 0 ? 1.0 : 0.8) * grain;
        return (FloorColour.B * tone, FloorColour.G * tone, FloorColour.R * tone);
    }

    private static double HitEllipsoid((double X, double Y, double Z) o, (double X, double Y, double Z) d, AnalyticFoot.Ellipsoid e)
    {
        double ox = (o.X - e.Centre.X) / e.Radii.X, oy = (o.Y - e.Centre.Y) / e.Radii.Y, oz = (o.Z - e.Centre.Z) / e.Radii.Z;
        double dx = d.X / e.Radii.X, dy = d.Y / e.Radii.Y, dz = d.Z / e.Radii.Z;
        var a = (dx * dx) + (dy * dy) + (dz * dz);
        var b = 2 * ((ox * dx) + (oy * dy) + (oz * dz));
        var c = (ox * ox) + (oy * oy) + (oz * oz) - 1;
        var disc = (b * b) - (4 * a * c);
        if (disc < 0)
        {
            return double.PositiveInfinity;
        }

        var t = (-b - Math.Sqrt(disc)) / (2 * a);
        return t > 0 ? t : double.PositiveInfinity;
    }

    private double HitLeg((double X, double Y, double Z) o, (double X, double Y, double Z) d)
    {
        double ox = o.X, oz = o.Z - Foot.LegZ;
        var a = (d.X * d.X) + (d.Z * d.Z);
        var b = 2 * ((ox * d.X) + (oz * d.Z));
        var c = (ox * ox) + (oz * oz) - (Foot.LegRadius * Foot.LegRadius);
        var disc = (b * b) - (4 * a * c);
        if (a < 1e-12 || disc < 0)
        {
            return double.PositiveInfinity;
        }

        var t = (-b - Math.Sqrt(disc)) / (2 * a);
        var y = o.Y + (t * d.Y);
        return t > 0 && y >= 0 && y <= 400 ? t : double.PositiveInfinity;
    }

    private static (double X, double Y, double Z) Normalize((double X, double Y, double Z) v)
    {
        var n = Math.Sqrt((v.X * v.X) + (v.Y * v.Y) + (v.Z * v.Z));
        return (v.X / n, v.Y / n, v.Z / n);
    }

    private static (double X, double Y, double Z) Cross((double X, double Y, double Z) a, (double X, double Y, double Z) b) =>
        ((a.Y * b.Z) - (a.Z * b.Y), (a.Z * b.X) - (a.X * b.Z), (a.X * b.Y) - (a.Y * b.X));
}
