using System.Runtime.CompilerServices;
using OpenCvSharp;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using Vastel.Vision;
using N = System.Numerics;

namespace Vastel.App.Tests.Vision;

/// <summary>
/// The app's networks through the real bridge (ONNX Runtime) and the app's decoding, on SimWorld frames whose
/// truth is known. These check that input, network and decoding fit together, not the networks' accuracy.
/// </summary>
public sealed class NetworkDecodingTests
{
    private static byte[] Model(string name, [CallerFilePath] string here = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "Vastel.App", "Assets", "Networks", name + ".onnx"));

    [Fact]
    public void The_sheet_network_finds_a_plain_sheet_and_its_pose_is_solved_close_to_the_truth()
    {
        const int width = 1080, height = 1920;
        var scene = SimScene.Measurement(new FootShape());
        var camera = new SimCamera(width, height, 60f);
        camera.LookAt(new N.Vector3(40f, 520f, -180f), N.Vector3.Zero, N.Vector3.UnitZ);
        var frame = scene.Render(camera);
        var truth = frame.Truth;
        Assert.True(truth.SheetFullyInView(width, height));

        using var pose = new PhotoPose(2, Model("sheet"), 8, 8, 160, 288);
        pose.InitBuffers(width, height, camera.FovDegrees);
        using var corner = new CornerPose(3, Model("corner"));
        corner.InitBuffers();
        var region = FrameBody.AdaptRect(width, height);
        pose.ScaleRectLeft(frame.Image.Color, width, height, region);
        Assert.True(pose.Run(region, true, width, height, SolvePnP.Type.A4));
        var raw = CornerErrors(pose, truth);
        SheetCorners.CorrectCorners(pose, corner, frame.Image.Color, width, height);
        var refined = CornerErrors(pose, truth);
        Assert.True(refined.Order().ElementAt(2) < 4.0, $"raw {string.Join(", ", raw)}; refined {string.Join(", ", refined)}");
    }

    [Fact]
    public void The_detector_boxes_land_on_the_feet_and_the_crop_windows_cover_them()
    {
        const int width = 540, height = 960;
        var scene = SimScene.TryOn(new FootShape(), LegsAction.Stand, 0f);
        var camera = new SimCamera(width, height, 60f);
        var centre = (scene.Feet[0].Pose.Position + scene.Feet[1].Pose.Position) / 2 + new N.Vector3(0f, 0f, 120f);
        camera.LookAt(centre + new N.Vector3(0f, 600f, -350f), centre, N.Vector3.UnitZ);
        var frame = scene.Render(camera);

        using var detector = new DetectionsFoots();
        detector.Init(0, Model("detector"));
        detector.InitBuffers();
        detector.Scale(frame.Image.Color, width, height);
        detector.Run(false);
        detector.GetMaxScoreRects(width, height, DetectionsFoots.MIN_SCORE);
        detector.AdaptRects(width, height);

        var found = 0;
        foreach (var (box, adapted, id) in new[] { (detector.left_original, detector.left_adapted, MaskIds.LeftFoot), (detector.right_original, detector.right_adapted, MaskIds.RightFoot) })
        {
            if (box is not { } b)
            {
                continue;
            }

            found++;
            var truth = Box(frame.Image, id);
            Assert.True(Iou(b, truth) > 0.4, $"{id}: {b} against {truth}");
            Assert.True(adapted!.Value.xMin <= b.xMin && adapted.Value.xMax >= b.xMax && adapted.Value.yMin <= b.yMin && adapted.Value.yMax >= b.yMax);
        }

        Assert.True(found > 0, $"{detector.num} detections, scores {string.Join(", ", detector.scores)}");
    }

    [Fact]
    public void A_right_foot_read_through_the_mirrored_crop_is_the_mirror_of_the_same_pixels_read_as_a_left_foot()
    {
        const int width = 540, height = 960;
        var scene = SimScene.TryOn(new FootShape(), LegsAction.Stand, 0f);
        var camera = new SimCamera(width, height, 60f);
        var centre = (scene.Feet[0].Pose.Position + scene.Feet[1].Pose.Position) / 2 + new N.Vector3(0f, 0f, 120f);
        camera.LookAt(centre + new N.Vector3(0f, 550f, -300f), centre, N.Vector3.UnitZ);
        var frame = scene.Render(camera);
        // A crop of exactly the network's 96 x 96: only then do the plain and the mirrored point sampling read
        // mirrored pixels (at other sizes the truncated column steps differ from either side).
        var foot = Box(frame.Image, MaskIds.LeftFoot);
        var (cx, cy) = ((foot.xMin + foot.xMax) / 2, (foot.yMin + foot.yMax) / 2);
        var crop = new RectIntOwn(cx - 48, cx + 47, cy - 48, cy + 47);
        var mirrored = Mirror(frame.Image.Color, width, height);
        var mirroredCrop = new RectIntOwn(width - 1 - crop.xMax, width - 1 - crop.xMin, crop.yMin, crop.yMax);

        using var foots = new PoseEstimationsFoots();
        foots.Init(1, Model("footpose"));
        foots.InitBuffers(width, height, camera.FovDegrees);
        foots.ScaleRectLeft(frame.Image.Color, width, height, crop);
        foots.RunLeft(crop, width, height, 100f, false);
        foots.ScaleRectHFlipRight(mirrored, width, height, mirroredCrop);
        foots.RunRight(mirroredCrop, width, height, 100f, false);

        Assert.Equal(foots.left.inputF, foots.right.inputF);
        // Not null means at least the four points the reading asks for.
        Assert.NotNull(foots.points2D_left);
        Assert.Equal(foots.points2D_left!.Length, foots.points2D_right!.Length);
        for (var i = 0; i < foots.points2D_left.Length; i++)
        {
            // Mirrored columns: x and width - 1 - x are the same pixel of the two frames; a point sits at its grid
            // cell's left edge, which the mirror turns into the right edge, one cell (2 px) less 1 further left.
            Assert.Equal(foots.points2D_left[i].Y, foots.points2D_right[i].Y, 6);
            Assert.Equal(width - 1 - foots.points2D_left[i].X, foots.points2D_right[i].X + 1, 6);
            Assert.Equal(-foots.points3D_left![i].X, foots.points3D_right![i].X, 6);
        }
    }

    [Fact]
    public void All_five_leg_parts_are_solved_on_a_frame_with_the_legs_in_view()
    {
        const int width = 360, height = 640;
        var scene = SimScene.TryOn(new FootShape(), LegsAction.Stand, 0f);
        var camera = new SimCamera(width, height, 60f);
        var centre = (scene.Feet[0].Pose.Position + scene.Feet[1].Pose.Position) / 2 + new N.Vector3(0f, 150f, 150f);
        camera.LookAt(centre + new N.Vector3(0f, 500f, -900f), centre, N.Vector3.UnitY);
        var frame = scene.Render(camera);

        using var body = new PoseEstimationsBody();
        body.Init(1, Model("legpose"));
        body.InitBuffers(width, height, camera.FovDegrees);
        var rect = FrameBody.AdaptRect(width, height);
        body.ScaleRect(frame.Image.Color, width, height, rect);
        body.Run(rect, width, height, false);

        Assert.True(body.CalcPose(), string.Join(", ", body.modelPart.Select(p => p.points2D?.Length ?? -1)));
        // Every part lies in front of the camera.
        Assert.All(body.modelPart, p => Assert.True(p.translation.z > 0f, $"{p.translation}"));
    }

    private static double[] CornerErrors(PhotoPose pose, SimTruth truth) =>
        Enumerable.Range(0, 4).Select(k => Math.Round(Math.Sqrt(Math.Pow(pose.points[k].X - truth.SheetPoints![k]!.Value.x, 2) + Math.Pow(pose.points[k].Y - truth.SheetPoints[k]!.Value.y, 2)), 2)).ToArray();

    private static RectIntOwn Box(RenderTarget image, byte id)
    {
        int x0 = int.MaxValue, x1 = -1, y0 = int.MaxValue, y1 = -1;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (image.Mask[y * image.Width + x] == id)
                {
                    (x0, x1, y0, y1) = (Math.Min(x0, x), Math.Max(x1, x), Math.Min(y0, y), Math.Max(y1, y));
                }
            }
        }

        Assert.True(x1 >= 0, $"mask {id} not in the frame");
        return new RectIntOwn(x0, x1, y0, y1);
    }

    private static double Iou(RectIntOwn a, RectIntOwn b)
    {
        var w = Math.Min(a.xMax, b.xMax) - Math.Max(a.xMin, b.xMin) + 1;
        var h = Math.Min(a.yMax, b.yMax) - Math.Max(a.yMin, b.yMin) + 1;
        return w <= 0 || h <= 0 ? 0 : (double)w * h / ((double)a.width * a.height + (double)b.width * b.height - (double)w * h);
    }

    private static byte[] Mirror(byte[] pixels, int width, int height)
    {
        var result = new byte[pixels.Length];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                Array.Copy(pixels, 4 * (y * width + x), result, 4 * (y * width + width - 1 - x), 4);
            }
        }

        return result;
    }
}
