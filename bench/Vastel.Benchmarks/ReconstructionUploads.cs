using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using Vastel.Reconstruction;
using Vastel.SimWorld.Textures;

namespace Vastel.Benchmarks;

/// <summary>
/// The six upload files of a SimWorld foot, made the way the phone makes them: three portrait photos from a
/// phone held over the sheet at the three capture attitudes (leaning 30 degrees to one side, towards the toes,
/// and to the other side), each cut to the square around the sheet (the sheet stood up facing the camera at its
/// distance, 1.2 times as long, its bounding box squared and padded with transparent black where it leaves the
/// photo), scaled to 512 x 512, turned top row first and mirrored for a right foot; beside each, the CSV of the
/// sheet's rotation (with m01, m02, m10 and m20 negated for a right foot).
/// </summary>
internal static class ReconstructionUploads
{
    public const int PhotoWidth = 1080;
    public const int PhotoHeight = 1920;
    public const float FieldOfView = 63f;
    private const int Side = 512;

    /// <summary>Renders the foot's upload; the cameras aim at the sheet's centre from <paramref name="distance"/> mm.</summary>
    public static ReconstructionInput Make(FootShape foot, PaperFormat format, FloorKind floor, int seed, float distance = 430f)
    {
        var scene = SimScene.Measurement(foot, format, floor, seed);
        var photos = new List<byte[]>();
        var csvs = new List<string>();
        foreach (var (pitch, roll) in new[] { (0f, 30f), (30f, 0f), (0f, -30f) })
        {
            // A right foot is photographed with the phone leaning the other way, so its mirrored photo leans as a left foot's.
            var side = foot.IsLeft ? roll : -roll;
            var camera = new SimCamera(PhotoWidth, PhotoHeight, FieldOfView);
            var p = pitch * MathF.PI / 180f;
            var r = side * MathF.PI / 180f;
            var towards = new Vector3(MathF.Sin(r) * MathF.Cos(p), MathF.Cos(r) * MathF.Cos(p), -MathF.Sin(p));
            camera.LookAt(towards * distance, Vector3.Zero, Vector3.UnitZ);
            var frame = scene.Render(camera);
            var sheet = frame.Truth.SheetInCamera!.Value;
            var (png, ok) = Cut(frame.Image.Color, camera, sheet, format, foot.IsLeft);
            if (!ok)
            {
                throw new InvalidOperationException("The sheet's square lies off the photo.");
            }

            photos.Add(png);
            csvs.Add(Csv(sheet.Rotation, foot.IsLeft));
        }

        return new ReconstructionInput(photos, csvs, format == PaperFormat.Letter ? PaperSize.Letter : PaperSize.A4);
    }

    /// <summary>The nine values of the sheet's rotation, written as the phone writes them.</summary>
    public static string Csv(Quaternion q, bool isLeft)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float[] m =
        [
            1 - (2 * ((y * y) + (z * z))), 2 * ((x * y) - (z * w)), 2 * ((x * z) + (y * w)),
            2 * ((x * y) + (z * w)), 1 - (2 * ((x * x) + (z * z))), 2 * ((y * z) - (x * w)),
            2 * ((x * z) - (y * w)), 2 * ((y * z) + (x * w)), 1 - (2 * ((x * x) + (y * y))),
        ];
        if (!isLeft)
        {
            m[1] = -m[1];
            m[2] = -m[2];
            m[3] = -m[3];
            m[6] = -m[6];
        }

        return "m00,m01,m02,m10,m11,m12,m20,m21,m22\n" + string.Join(",", m.Select(v => v.ToString(CultureInfo.InvariantCulture))) + "\n";
    }

    private static (byte[] Png, bool Ok) Cut(byte[] rgbaBottomFirst, SimCamera camera, Pose sheet, PaperFormat format, bool isLeft)
    {
        var size = format == PaperFormat.Letter ? new Vector2(215.9f, 279.4f) : new Vector2(210f, 297f);

        // The phone's translation carries the pose solver's fixed offset of one millimetre per axis.
        var t = sheet.Position + new Vector3(1, -1, 1);
        var f = camera.FocalLength;
        var xs = new List<int>();
        var ys = new List<int>();
        foreach (var (dx, dy) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
        {
            var corner = new Vector3(t.X + (dx * size.X / 2), t.Y - (dy * 0.6f * size.Y), t.Z);
            xs.Add((int)Math.Round((PhotoWidth * 0.5) + (f * corner.X / corner.Z)));
            ys.Add((int)Math.Round((PhotoHeight * 0.5) + (f * corner.Y / corner.Z)));
        }

        int minX = xs.Min(), maxX = xs.Max(), minY = ys.Min(), maxY = ys.Max();
        int cx = (minX + maxX) / 2, cy = (minY + maxY) / 2, sw = maxX - minX + 1, sh = maxY - minY + 1;
        int x0, y0, n;
        if (sh < sw)
        {
            (x0, y0, n) = (minX, cy - (sw / 2), sw);
        }
        else
        {
            (x0, y0, n) = (cx - (sh / 2), minY, sh);
        }

        if (x0 + n - 1 < 0 || x0 > PhotoWidth - 1)
        {
            return ([], false);
        }

        // The square, padded with transparent black where it leaves the photo (rows bottom first, as the photo).
        var square = new byte[n * n * 4];
        for (var row = 0; row < n; row++)
        {
            var py = y0 + row;
            if (py < 0 || py >= PhotoHeight)
            {
                continue;
            }

            for (var col = 0; col < n; col++)
            {
                var px = x0 + col;
                if (px >= 0 && px < PhotoWidth)
                {
                    Buffer.BlockCopy(rgbaBottomFirst, ((py * PhotoWidth) + px) * 4, square, ((row * n) + col) * 4, 4);
                }
            }
        }

        using var region = new Mat(n, n, MatType.CV_8UC4);
        Marshal.Copy(square, 0, region.Data, square.Length);
        using var scaled = new Mat();
        Cv2.Resize(region, scaled, new Size(Side, Side));
        using var swapped = new Mat();
        Cv2.CvtColor(scaled, swapped, ColorConversionCodes.RGBA2BGRA);
        using var flipped = new Mat();
        Cv2.Flip(swapped, flipped, isLeft ? FlipMode.X : FlipMode.XY);
        Cv2.ImEncode(".png", flipped, out var png);
        return (png, true);
    }
}
