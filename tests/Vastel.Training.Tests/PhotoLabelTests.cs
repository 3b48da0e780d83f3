using OpenCvSharp;
using Vastel.Training.Evaluation;
using Vastel.Vision;

namespace Vastel.Training.Tests;

/// <summary>
/// The label format's coordinates, written by hand: labels count y from the top row, the app's frames from the
/// bottom, and a photo must reach the networks as the file camera delivers it. Damaged labels are named and skipped.
/// </summary>
public sealed class PhotoLabelTests : IDisposable
{
    private const int W = 40;
    private const int H = 60;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "vastel-labels-" + Guid.NewGuid().ToString("N"));

    public PhotoLabelTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void A_measurement_label_turns_into_frame_coordinates_and_the_image_into_a_bottom_first_rgba_frame()
    {
        using (var image = new Mat(H, W, MatType.CV_8UC3, Scalar.All(0)))
        {
            // A red pixel in the image's top row, second column (OpenCV holds B, G, R).
            image.Set(0, 1, new Vec3b(0, 0, 255));
            Cv2.ImWrite(Path.Combine(folder, "sheet.png"), image);
        }

        File.WriteAllText(Path.Combine(folder, "sheet.json"), """
            {"task": "measurement", "paper": "Letter", "fov_degrees": 62,
             "sheet_points": [[10, 5], null, [1.5, 59], [0, 0], [20, 30], [30, 30], [39, 0], [0, 59]],
             "sheet_hidden": [2],
             "sheet_pose": {"rotation": [0, 0, 0, 2], "position_mm": [1, -2, 400]}}
            """);
        var problems = new List<string>();
        var photo = Assert.Single(PhotoLabels.Read(folder, problems.Add));
        Assert.Empty(problems);
        var sheet = photo.Sheet!;
        Assert.Equal(SimWorld.Scene.PaperFormat.Letter, sheet.Format);
        Assert.Equal((10.0, 54.0), sheet.Points[0]);
        Assert.Null(sheet.Points[1]);
        Assert.Equal((1.5, 0.0), sheet.Points[2]);
        Assert.Equal([true, false, false, true, true, true, true, true], sheet.Visible);
        Assert.Equal(62f, sheet.FovDegrees);
        // The rotation is normalised; the position stays in camera millimetres.
        Assert.Equal(System.Numerics.Quaternion.Identity, sheet.SheetInCamera!.Value.Rotation);
        Assert.Equal(new System.Numerics.Vector3(1, -2, 400), sheet.SheetInCamera!.Value.Position);
        Assert.True(sheet.InView(W, H));

        Assert.Equal((W, H), (photo.Width, photo.Height));
        var top = 4 * ((H - 1) * W + 1);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, photo.Pixels[top..(top + 4)]);
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, photo.Pixels[4..8]);
    }

    [Theory]
    // Pixel edges, top row first, to inclusive pixels, bottom row first: columns 2 to 11, rows 3 to 22 from the top.
    [InlineData(2, 3, 12, 23, 2, 11, 37, 56)]
    // The whole frame.
    [InlineData(0, 0, W, H, 0, W - 1, 0, H - 1)]
    // Fractional edges round to the nearest pixel edge.
    [InlineData(0.4, 0.6, 9.5, 10.2, 0, 9, 50, 58)]
    public void A_box_of_pixel_edges_becomes_the_frame_rectangle(double left, double top, double right, double bottom, int xMin, int xMax, int yMin, int yMax)
    {
        var box = PhotoLabels.BoxOf(left, top, right, bottom, H);
        Assert.Equal((xMin, xMax, yMin, yMax), (box.xMin, box.xMax, box.yMin, box.yMax));
    }

    [Theory]
    // Portrait: the long side is the height, which the solver's field of view spans.
    [InlineData(60.0, 1080, 1920, 60.0)]
    [InlineData(90.0, 40, 40, 90.0)]
    // Landscape: across the short height, tan(v / 2) = tan(45) * 40 / 60.
    [InlineData(90.0, 60, 40, 67.38013505)]
    public void The_horizontal_field_of_view_becomes_the_one_across_the_height(double horizontal, int width, int height, double expected)
    {
        Assert.Equal(expected, PhotoLabels.AcrossHeight(horizontal, width, height), 4);
    }

    [Theory]
    [InlineData("left", 1f, 0f)]
    // A right foot's crop is mirrored, and its segmentation grid with it.
    [InlineData("right", 0f, 1f)]
    public void A_foot_mask_is_read_top_row_first_and_mirrored_for_a_right_foot(string side, float topLeftCell, float topRightCell)
    {
        using (var image = new Mat(H, W, MatType.CV_8UC3, Scalar.All(90)))
        {
            Cv2.ImWrite(Path.Combine(folder, "feet.jpg"), image);
        }

        using (var mask = new Mat(H, W, MatType.CV_8UC1, Scalar.All(0)))
        {
            // The foot fills the image's top-left quarter.
            mask[new Rect(0, 0, W / 2, H / 2)].SetTo(Scalar.All(255));
            Cv2.ImWrite(Path.Combine(folder, "feet_mask.png"), mask);
        }

        File.WriteAllText(Path.Combine(folder, "feet.json"), $$$"""
            {"task": "tryon", "feet": [{"side": "{{{side}}}", "box": [0, 0, {{{W}}}, {{{H}}}], "mask": "feet_mask.png"}], "legs": {"in_view": true}}
            """);
        var photo = Assert.Single(PhotoLabels.Read(folder, message => Assert.Fail(message)));
        var foot = Assert.Single(photo.Feet!);
        Assert.Equal(side == "left" ? 0 : 1, foot.Side);
        var grid = Assert.Single(photo.Crops!).Segmentation!;
        const int n = FootPoseEvaluator.Out;
        Assert.Equal(topLeftCell, grid[0]);
        Assert.Equal(topRightCell, grid[n - 1]);
        // The grid's last row is the crop's bottom, outside the foot.
        Assert.Equal(0f, grid[(n - 1) * n]);
        Assert.Equal(0f, grid[(n - 1) * n + n - 1]);
        Assert.True(photo.Legs!.InView);
        Assert.Null(photo.Legs.Parts);
    }

    public static TheoryData<string, string> Damaged => new()
    {
        { """{"task": "measurement", "paper": """, "bad.json: " },
        { "[1, 2]", "not a JSON object" },
        { """{"task": "walk"}""", "task 'walk'" },
        { """{"paper": "A4"}""", "task is missing" },
        { """{"task": "measurement", "paper": "A5"}""", "paper 'A5'" },
        { """{"task": "measurement", "paper": "A4", "sheet_points": [[1, 2]]}""", "sheet_points holds 1 entries, not 8" },
        { """{"task": "measurement", "paper": "A4", "sheet_points": [[1, 2], null, null, null, null, null, null, [1, "x"]]}""", "sheet_points[7][1] is not a number" },
        { """{"task": "measurement", "paper": "A4", "sheet_points": [null, null, null, null, null, null, null, null], "sheet_hidden": [8]}""", "sheet_hidden names point 8" },
        { """{"task": "measurement", "paper": "none", "fov_degrees": 200}""", "fov_degrees 200" },
        { """{"task": "tryon", "feet": [{"side": "middle", "box": [0, 0, 4, 4]}]}""", "feet[0].side 'middle'" },
        { """{"task": "tryon", "feet": [{"side": "left", "box": [5, 0, 4, 4]}]}""", "is empty" },
        { """{"task": "tryon", "feet": [{"side": "left", "box": [0, 0, 4]}]}""", "feet[0].box is not a list of 4 numbers" },
        { """{"task": "tryon", "feet": [{"side": "left", "box": [0, 0, 4, 4], "mask": "missing.png"}]}""", "mask 'missing.png' not found" },
        { """{"task": "tryon", "feet": [], "legs": {"in_view": "yes"}}""", "legs.in_view is not true or false" },
        { """{"task": "tryon", "feet": [], "legs": {"masks": {"common": "c.png"}}}""", "upper_left is missing" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_label_is_reported_with_its_file_name_and_skipped(string label, string expected)
    {
        using (var image = new Mat(H, W, MatType.CV_8UC3, Scalar.All(120)))
        {
            Cv2.ImWrite(Path.Combine(folder, "bad.png"), image);
            Cv2.ImWrite(Path.Combine(folder, "good.png"), image);
            Cv2.ImWrite(Path.Combine(folder, "c.png"), image);
        }

        File.WriteAllText(Path.Combine(folder, "bad.json"), label);
        File.WriteAllText(Path.Combine(folder, "good.json"), """{"task": "tryon", "feet": [{"side": "right", "box": [1, 2, 30, 40]}]}""");
        var problems = new List<string>();
        var photos = PhotoLabels.Read(folder, problems.Add).ToList();
        Assert.Equal("good", Assert.Single(photos).Name);
        var problem = Assert.Single(problems);
        Assert.StartsWith("bad.json: ", problem, StringComparison.Ordinal);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_label_without_its_image_is_reported_and_an_image_without_a_label_is_not_a_photo()
    {
        File.WriteAllText(Path.Combine(folder, "alone.json"), """{"task": "tryon", "feet": []}""");
        using (var image = new Mat(H, W, MatType.CV_8UC3, Scalar.All(120)))
        {
            Cv2.ImWrite(Path.Combine(folder, "unlabelled.png"), image);
        }

        var problems = new List<string>();
        Assert.Empty(PhotoLabels.Read(folder, problems.Add));
        Assert.Equal(["alone.json: no image alone.png, .jpg or .jpeg beside it"], problems);
    }
}
