using System.Globalization;
using System.Text.Json;
using OpenCvSharp;
using Vastel.Devices.Camera;
using Vastel.SimWorld.Scene;
using Vastel.Vision;

namespace Vastel.Training.Evaluation;

/// <summary>A label file that cannot be read as one: the message names what is wrong.</summary>
public sealed class LabelException(string message) : Exception(message);

/// <summary>
/// One labelled photo, decoded as the app's cameras deliver an image (RGBA, bottom row first) with its truth turned
/// into the frame's own coordinates (y from the bottom row). A measurement photo has <see cref="Sheet"/>, a try-on
/// photo <see cref="Feet"/> and <see cref="Legs"/>.
/// </summary>
public sealed record LabelledPhoto(string Name, byte[] Pixels, int Width, int Height, float? FovDegrees, SheetTruth? Sheet, IReadOnlyList<FootBox>? Feet, IReadOnlyList<FootCrop>? Crops, LegTruth? Legs);

/// <summary>
/// Reads a folder of labelled photos: every NAME.json beside an image NAME.png, NAME.jpg or NAME.jpeg. The format
/// is described in the tool's README; image coordinates in the labels count x from the left and y from the top row,
/// pixel centres on whole numbers.
/// </summary>
public static class PhotoLabels
{
    public static readonly string[] PartNames = LegPoseEvaluator.PartNames;

    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>
    /// The folder's photos in name order, one at a time; a label or image that cannot be read is reported to
    /// <paramref name="problem"/> with its file name and skipped.
    /// </summary>
    public static IEnumerable<LabelledPhoto> Read(string folder, Action<string> problem)
    {
        ArgumentNullException.ThrowIfNull(problem);
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException($"no folder {folder}");
        }

        foreach (var label in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            LabelledPhoto? photo;
            try
            {
                photo = Load(label);
            }
            catch (Exception e) when (e is JsonException or LabelException or OpenCVException or IOException or InvalidOperationException)
            {
                problem($"{Path.GetFileName(label)}: {e.Message}");
                continue;
            }

            yield return photo;
        }
    }

    /// <summary>One photo from its label file.</summary>
    public static LabelledPhoto Load(string labelPath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(labelPath))!;
        var name = Path.GetFileNameWithoutExtension(labelPath);
        var image = ImageExtensions.Select(e => Path.Combine(folder, name + e)).FirstOrDefault(File.Exists)
            ?? throw new LabelException($"no image {name}.png, .jpg or .jpeg beside it");
        using var document = JsonDocument.Parse(File.ReadAllText(labelPath));
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new LabelException("the label is not a JSON object");
        }

        var (pixels, width, height) = Decode(image);
        var fov = root.TryGetProperty("fov_degrees", out var f) && f.ValueKind != JsonValueKind.Null ? AcrossHeight(Number(f, "fov_degrees"), width, height) : (float?)null;
        var task = String(root, "task");
        switch (task)
        {
            case "measurement":
                return new LabelledPhoto(name, pixels, width, height, fov, Sheet(root, height, fov), null, null, null);
            case "tryon":
                var feet = Feet(root, folder, width, height);
                return new LabelledPhoto(name, pixels, width, height, fov, null, [.. feet.Select(x => x.box)], [.. feet.Where(x => x.crop != null).Select(x => x.crop!)], Legs(root, folder, width, height));
            default:
                throw new LabelException($"task '{task}' is neither \"measurement\" nor \"tryon\"");
        }
    }

    /// <summary>An image file as the file camera delivers it: decoded by OpenCV in colour, then RGBA, bottom row first.</summary>
    public static (byte[] pixels, int width, int height) Decode(string path)
    {
        using var image = Cv2.ImRead(path, ImreadModes.Color);
        if (image.Empty())
        {
            throw new LabelException($"{Path.GetFileName(path)} could not be decoded");
        }

        return (FrameConversion.ToFrame(image), image.Cols, image.Rows);
    }

    /// <summary>
    /// The camera's horizontal field of view (across the sensor's long side, as the app's cameras report it) as the
    /// field of view across the photo's height that the pose solver takes.
    /// </summary>
    public static float AcrossHeight(double horizontalDegrees, int width, int height)
    {
        if (horizontalDegrees <= 0 || horizontalDegrees >= 180)
        {
            throw new LabelException($"fov_degrees {horizontalDegrees.ToString(CultureInfo.InvariantCulture)} is not between 0 and 180");
        }

        return height >= width ? (float)horizontalDegrees : (float)(2 * Math.Atan(Math.Tan(horizontalDegrees * Math.PI / 360) * height / width) * 180 / Math.PI);
    }

    /// <summary>A box of pixel edges (left, top, right, bottom; top-row-first) as inclusive pixels, rows from the bottom.</summary>
    public static RectIntOwn BoxOf(double left, double top, double right, double bottom, int height)
    {
        var (x0, y0, x1, y1) = ((int)Math.Round(left), (int)Math.Round(top), (int)Math.Round(right), (int)Math.Round(bottom));
        if (x1 <= x0 || y1 <= y0)
        {
            throw new LabelException($"box [{left}, {top}, {right}, {bottom}] is empty: right must exceed left and bottom top");
        }

        return new RectIntOwn(x0, x1 - 1, height - y1, height - 1 - y0);
    }

    private static SheetTruth Sheet(JsonElement root, int height, float? fov)
    {
        var paper = String(root, "paper");
        PaperFormat? format = paper switch
        {
            "A4" => PaperFormat.A4,
            "Letter" => PaperFormat.Letter,
            "none" => null,
            _ => throw new LabelException($"paper '{paper}' is none of \"A4\", \"Letter\", \"none\""),
        };
        if (format == null)
        {
            return new SheetTruth(null, new (double, double)?[8], new bool[8], fov, null);
        }

        var list = Array(root, "sheet_points");
        if (list.GetArrayLength() != 8)
        {
            throw new LabelException($"sheet_points holds {list.GetArrayLength()} entries, not 8");
        }

        var points = new (double x, double y)?[8];
        var k = 0;
        foreach (var p in list.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Null)
            {
                var xy = Numbers(p, $"sheet_points[{k}]", 2);
                points[k] = (xy[0], height - 1 - xy[1]);
            }

            k++;
        }

        var visible = points.Select(p => p != null).ToArray();
        if (root.TryGetProperty("sheet_hidden", out var hidden))
        {
            foreach (var id in Numbers(hidden, "sheet_hidden", -1))
            {
                if (id is < 0 or > 7 || id != Math.Floor(id))
                {
                    throw new LabelException($"sheet_hidden names point {id.ToString(CultureInfo.InvariantCulture)}; points are 0 to 7");
                }

                visible[(int)id] = false;
            }
        }

        Pose? pose = null;
        if (root.TryGetProperty("sheet_pose", out var sp) && sp.ValueKind != JsonValueKind.Null)
        {
            var q = Numbers(Property(sp, "rotation", "sheet_pose"), "sheet_pose.rotation", 4);
            var t = Numbers(Property(sp, "position_mm", "sheet_pose"), "sheet_pose.position_mm", 3);
            pose = new Pose(System.Numerics.Quaternion.Normalize(new System.Numerics.Quaternion((float)q[0], (float)q[1], (float)q[2], (float)q[3])), new System.Numerics.Vector3((float)t[0], (float)t[1], (float)t[2]));
        }

        return new SheetTruth(format, points, visible, fov, pose);
    }

    private static List<(FootBox box, FootCrop? crop)> Feet(JsonElement root, string folder, int width, int height)
    {
        var feet = new List<(FootBox, FootCrop?)>();
        var k = 0;
        foreach (var foot in Array(root, "feet").EnumerateArray())
        {
            var where = $"feet[{k++}]";
            var side = String(foot, "side", where) switch
            {
                "left" => 0,
                "right" => 1,
                var s => throw new LabelException($"{where}.side '{s}' is neither \"left\" nor \"right\""),
            };
            var b = Numbers(Property(foot, "box", where), where + ".box", 4);
            var box = BoxOf(b[0], b[1], b[2], b[3], height);
            FootCrop? crop = null;
            if (foot.TryGetProperty("mask", out var m) && m.ValueKind != JsonValueKind.Null)
            {
                var mask = Mask(folder, m.GetString() ?? string.Empty, width, height);
                var rect = FootPoseEvaluator.CropOf(box, width, height);
                crop = new FootCrop(box, side == 0, FootPoseEvaluator.Grid((x, y) => mask[y * width + x], rect, side == 0, width, height), null);
            }

            feet.Add((new FootBox(box, side), crop));
        }

        return feet;
    }

    private static LegTruth? Legs(JsonElement root, string folder, int width, int height)
    {
        if (!root.TryGetProperty("legs", out var legs) || legs.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (legs.TryGetProperty("masks", out var masks) && masks.ValueKind != JsonValueKind.Null)
        {
            var parts = PartNames.Select(part =>
            {
                var file = String(masks, part, "legs.masks");
                var mask = Mask(folder, file, width, height);
                return LegTruth.Grid((x, y) => mask[y * width + x], width, height);
            }).ToArray();
            return new LegTruth(parts, false);
        }

        var inView = Property(legs, "in_view", "legs");
        if (inView.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            throw new LabelException("legs.in_view is not true or false");
        }

        return new LegTruth(null, inView.GetBoolean());
    }

    // A mask image beside the label as one flag per frame pixel, rows from the bottom; any grey above half is in.
    private static bool[] Mask(string folder, string file, int width, int height)
    {
        var path = Path.Combine(folder, file);
        if (file.Length == 0 || !File.Exists(path))
        {
            throw new LabelException($"mask '{file}' not found beside the label");
        }

        using var image = Cv2.ImRead(path, ImreadModes.Grayscale);
        if (image.Empty())
        {
            throw new LabelException($"mask {file} could not be decoded");
        }

        if (image.Cols != width || image.Rows != height)
        {
            throw new LabelException($"mask {file} is {image.Cols} x {image.Rows}, the photo {width} x {height}");
        }

        using var flipped = new Mat();
        Cv2.Flip(image, flipped, FlipMode.X);
        var grey = new byte[width * height];
        for (var y = 0; y < height; y++)
        {
            System.Runtime.InteropServices.Marshal.Copy(flipped.Ptr(y), grey, y * width, width);
        }

        var inside = System.Array.ConvertAll(grey, g => g > 127);
        return inside;
    }

    private static JsonElement Property(JsonElement e, string name, string? where = null) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : throw new LabelException($"{(where == null ? string.Empty : where + ".")}{name} is missing");

    private static string String(JsonElement e, string name, string? where = null)
    {
        var v = Property(e, name, where);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new LabelException($"{(where == null ? string.Empty : where + ".")}{name} is not a string");
    }

    private static JsonElement Array(JsonElement e, string name)
    {
        var v = Property(e, name);
        return v.ValueKind == JsonValueKind.Array ? v : throw new LabelException($"{name} is not a list");
    }

    private static double Number(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw new LabelException($"{what} is not a number");

    // A list of numbers of the given length (any length when negative).
    private static double[] Numbers(JsonElement e, string what, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || (count >= 0 && e.GetArrayLength() != count))
        {
            throw new LabelException(count >= 0 ? $"{what} is not a list of {count} numbers" : $"{what} is not a list of numbers");
        }

        return [.. e.EnumerateArray().Select((v, i) => Number(v, $"{what}[{i}]"))];
    }
}
