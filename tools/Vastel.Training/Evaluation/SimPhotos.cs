using System.Numerics;
using System.Text.Json;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using Vastel.Training.Commands;
using Vastel.Training.Datasets;

namespace Vastel.Training.Evaluation;

/// <summary>
/// A rendered frame with its truth, in the form the scene evaluation reads it, and the frame-sized masks a
/// labelled photo carries (rows from the bottom): one per foot, and the five leg parts.
/// </summary>
public sealed record SimPhoto(
    string Name,
    RenderTarget Frame,
    float FovDegrees,
    SheetTruth? Sheet,
    IReadOnlyList<FootBox>? Feet,
    IReadOnlyList<FootCrop>? Crops,
    LegTruth? Legs,
    IReadOnlyList<bool[]>? FootMasks,
    bool[][]? PartMasks);

/// <summary>
/// SimWorld scenes written as a folder of labelled photos (PNG and a label file each, the format of
/// <see cref="PhotoLabels"/>): measurement frames as the sheet evaluation renders them and 540 x 960 try-on frames,
/// from the training appearance pool. A sample of the format, and a check that the photo path reads what the scene
/// path knows.
/// </summary>
public static class SimPhotos
{
    public const int TryOnWidth = 540;
    public const int TryOnHeight = 960;

    /// <summary>Writes up to <paramref name="scenes"/> measurement photos and <paramref name="scenes"/> try-on photos.</summary>
    public static int WriteFolder(string folder, int scenes, int seed)
    {
        Directory.CreateDirectory(folder);
        var written = 0;
        for (var i = 0; i < scenes; i++)
        {
            if (Measurement(seed, i) is { } m)
            {
                Write(folder, m);
                written++;
            }

            Write(folder, TryOn(seed, i));
            written++;
        }

        return written;
    }

    /// <summary>Measurement scene <paramref name="i"/> as the sheet evaluation renders it; null when its sheet runs out of the frame.</summary>
    public static SimPhoto? Measurement(int seed, int i)
    {
        const int width = SheetEvaluation.Width, height = SheetEvaluation.Height;
        var random = new Random(DatasetCommand.SceneSeed(seed, i));
        var look = AppearanceSampler.Sample(random, DomainSet.Train);
        var withSheet = i % 10 != 9;
        var (scene, camera) = Shots.Measurement(random, look, width, height, withSheet, false);
        if (withSheet && !scene.Truth(camera).SheetFullyInView(width, height))
        {
            return null;
        }

        var target = new RenderTarget(width, height);
        var seen = scene.RenderInto(camera, target);
        FrameEffects.Apply(target, look, random);
        return new SimPhoto($"measurement_{i:D3}", target, camera.FovDegrees, SheetTruth.Of(scene, camera, seen), null, null, null, null, null);
    }

    /// <summary>Try-on scene <paramref name="i"/> (one in twelve without feet) with the truth of every network that reads it.</summary>
    public static SimPhoto TryOn(int seed, int i)
    {
        var random = new Random(DatasetCommand.SceneSeed(seed, i));
        var look = AppearanceSampler.Sample(random, DomainSet.Train);
        var (scene, camera) = Shots.TryOn(random, look, TryOnWidth, TryOnHeight, i % 12 != 11, false);
        var target = new RenderTarget(TryOnWidth, TryOnHeight, withSurfaceCoords: true);
        var truth = scene.RenderInto(camera, target);
        FrameEffects.Apply(target, look, random);
        var feet = DetectorEvaluation.Feet(target, scene);
        var crops = FootPoseEvaluation.Feet(target, camera, scene, truth);
        var footMasks = crops.Select(c => FootMask(target, c.IsLeft ? MaskIds.LeftFoot : MaskIds.RightFoot)).ToArray();
        LegTruth? legs = scene.Feet.Count < 2 ? new LegTruth(null, false) : LegTruth.OfLabel(LegPoseNetwork.Cut(target, camera, scene).Label);
        return new SimPhoto($"tryon_{i:D3}", target, camera.FovDegrees, null, feet, crops, legs, footMasks, scene.Feet.Count < 2 ? null : PartMasks(target, camera, scene));
    }

    /// <summary>Writes the photo, its masks and its label file.</summary>
    public static void Write(string folder, SimPhoto photo)
    {
        ArgumentNullException.ThrowIfNull(photo);
        var (w, h) = (photo.Frame.Width, photo.Frame.Height);
        PngWriter.Save(Path.Combine(folder, photo.Name + ".png"), photo.Frame.Color, w, h);
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("task", photo.Sheet != null ? "measurement" : "tryon");
            // Both frames are portrait, so the field of view across the height spans the long side.
            json.WriteNumber("fov_degrees", photo.FovDegrees);
            if (photo.Sheet is { } sheet)
            {
                WriteSheet(json, sheet, h);
            }
            else
            {
                WriteTryOn(json, folder, photo, w, h);
            }

            json.WriteEndObject();
        }

        File.WriteAllBytes(Path.Combine(folder, photo.Name + ".json"), stream.ToArray());
    }

    private static void WriteSheet(Utf8JsonWriter json, SheetTruth sheet, int h)
    {
        json.WriteString("paper", sheet.Format switch { PaperFormat.Letter => "Letter", PaperFormat.A4 => "A4", _ => "none" });
        if (sheet.Format == null)
        {
            return;
        }

        json.WriteStartArray("sheet_points");
        foreach (var p in sheet.Points)
        {
            if (p is { } q)
            {
                json.WriteStartArray();
                json.WriteNumberValue(q.x);
                json.WriteNumberValue(h - 1 - q.y);
                json.WriteEndArray();
            }
            else
            {
                json.WriteNullValue();
            }
        }

        json.WriteEndArray();
        json.WriteStartArray("sheet_hidden");
        for (var k = 0; k < 8; k++)
        {
            if (sheet.Points[k] != null && !sheet.Visible[k])
            {
                json.WriteNumberValue(k);
            }
        }

        json.WriteEndArray();
        if (sheet.SheetInCamera is { } pose)
        {
            json.WriteStartObject("sheet_pose");
            Floats(json, "rotation", pose.Rotation.X, pose.Rotation.Y, pose.Rotation.Z, pose.Rotation.W);
            Floats(json, "position_mm", pose.Position.X, pose.Position.Y, pose.Position.Z);
            json.WriteEndObject();
        }
    }

    private static void WriteTryOn(Utf8JsonWriter json, string folder, SimPhoto photo, int w, int h)
    {
        json.WriteStartArray("feet");
        var crops = photo.Crops ?? [];
        foreach (var foot in photo.Feet ?? [])
        {
            json.WriteStartObject();
            json.WriteString("side", foot.Side == 0 ? "left" : "right");
            json.WriteStartArray("box");
            json.WriteNumberValue(foot.Box.xMin);
            json.WriteNumberValue(h - 1 - foot.Box.yMax);
            json.WriteNumberValue(foot.Box.xMax + 1);
            json.WriteNumberValue(h - foot.Box.yMin);
            json.WriteEndArray();
            var k = Enumerable.Range(0, crops.Count).FirstOrDefault(c => crops[c].IsLeft == (foot.Side == 0), -1);
            if (k >= 0)
            {
                var file = $"{photo.Name}_{(foot.Side == 0 ? "left" : "right")}.png";
                SaveMask(Path.Combine(folder, file), photo.FootMasks![k], w, h);
                json.WriteString("mask", file);
            }

            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteStartObject("legs");
        if (photo.PartMasks is { } parts)
        {
            json.WriteStartObject("masks");
            for (var p = 0; p < 5; p++)
            {
                var file = $"{photo.Name}_{LegPoseEvaluator.PartNames[p]}.png";
                SaveMask(Path.Combine(folder, file), parts[p], w, h);
                json.WriteString(LegPoseEvaluator.PartNames[p], file);
            }

            json.WriteEndObject();
        }
        else
        {
            json.WriteBoolean("in_view", false);
        }

        json.WriteEndObject();
    }

    // The foot's pixels as its segmentation label counts them: its mask id, with a surface point.
    private static bool[] FootMask(RenderTarget target, byte id)
    {
        var mask = new bool[target.Width * target.Height];
        for (var i = 0; i < mask.Length; i++)
        {
            mask[i] = target.Mask[i] == id && target.SurfaceCoords is { } sc && !float.IsNaN(sc[3 * i]);
        }

        return mask;
    }

    // Every pixel's leg parts as the leg label assigns them: legs and feet to the common part, each leg pixel
    // also to its nearest limb.
    private static bool[][] PartMasks(RenderTarget target, SimCamera camera, SimScene scene)
    {
        var parts = LegParts.Of(scene, camera.ToCamera);
        var f = camera.FocalLength;
        var masks = Enumerable.Range(0, 5).Select(_ => new bool[target.Width * target.Height]).ToArray();
        for (var py = 0; py < target.Height; py++)
        {
            for (var px = 0; px < target.Width; px++)
            {
                var i = py * target.Width + px;
                var m = target.Mask[i];
                if (m != MaskIds.Legs && m != MaskIds.LeftFoot && m != MaskIds.RightFoot)
                {
                    continue;
                }

                masks[0][i] = true;
                if (m == MaskIds.Legs)
                {
                    var z = target.Depth[i];
                    var p = new Vector3((float)((px - target.Width * 0.5) * z / f), (float)((py - target.Height * 0.5) * z / f), z);
                    masks[parts.NearestLimb(p)][i] = true;
                }
            }
        }

        return masks;
    }

    private static void SaveMask(string path, bool[] mask, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < mask.Length; i++)
        {
            var v = mask[i] ? (byte)255 : (byte)0;
            (rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]) = (v, v, v, 255);
        }

        PngWriter.Save(path, rgba, w, h);
    }

    private static void Floats(Utf8JsonWriter json, string name, params float[] values)
    {
        json.WriteStartArray(name);
        foreach (var v in values)
        {
            json.WriteNumberValue(v);
        }

        json.WriteEndArray();
    }
}
