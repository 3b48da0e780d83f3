namespace Vastel.Training.Evaluation;

/// <summary>
/// The networks' figures on a folder of labelled photos (see <see cref="PhotoLabels"/>), each photo going through
/// the same per-frame evaluation as the rendered scenes; keys are the scene figures' prefixed "photos_". Only the
/// figures the labels allow are computed: the sheet pose needs a field of view and the true pose, the foot
/// segmentation a foot mask, the leg part IoU the part masks.
/// </summary>
public static class PhotoEvaluation
{
    public const string Prefix = "photos_";

    // Rough corners for the corner network on its own are drawn from this seed, so a folder always gives the same figures.
    private const int CornerSeed = 424242;

    /// <summary>Evaluates <paramref name="networks"/> on the folder's photos; <paramref name="model"/> gives a network's file or null.</summary>
    public static Figures Run(string folder, IReadOnlyCollection<string> networks, Func<string, byte[]?> model, string? failures, Action<string> problem)
    {
        ArgumentNullException.ThrowIfNull(networks);
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(problem);
        byte[]? Wanted(string name)
        {
            if (!networks.Contains(name))
            {
                return null;
            }

            var bytes = model(name);
            if (bytes == null)
            {
                problem($"no {name}.onnx; skipped");
            }

            return bytes;
        }

        var sheetModel = Wanted("sheet");
        using var sheet = sheetModel != null ? new SheetEvaluator(sheetModel, model("corner")) : null;
        using var corner = Wanted("corner") is { } c ? new CornerEvaluator(c) : null;
        using var detector = Wanted("detector") is { } d ? new DetectorEvaluator(d, failures) : null;
        using var footPose = Wanted("footpose") is { } f ? new FootPoseEvaluator(f) : null;
        using var legs = Wanted("legpose") is { } l ? new LegPoseEvaluator(l) : null;
        int measurement = 0, tryOn = 0, skipped = 0, saved = 0;
        foreach (var photo in PhotoLabels.Read(folder, message =>
        {
            skipped++;
            problem(message);
        }))
        {
            if (photo.Sheet is { } truth)
            {
                measurement++;
                if (sheet != null)
                {
                    var result = sheet.Evaluate(photo.Pixels, photo.Width, photo.Height, truth);
                    sheet.Add(truth, result, photo.Width, photo.Height);
                    if (failures != null && truth.Format != null && (!result.Found || (result.Pose != null && !result.PoseWithin)) && saved++ < 6)
                    {
                        var (points, scores) = sheet.Last;
                        FailureImages.Save(failures, $"{Prefix}sheet_{photo.Name}", photo.Pixels, photo.Width, photo.Height, points, scores, truth.Points);
                    }
                }

                if (corner != null && truth.Format != null)
                {
                    corner.Add(corner.Evaluate(photo.Pixels, photo.Width, photo.Height, VisibleCorners(truth, photo.Width, photo.Height), new Random(unchecked(CornerSeed * 31 + StableHash(photo.Name)))));
                }

                continue;
            }

            tryOn++;
            detector?.Add(detector.Evaluate(photo.Pixels, photo.Width, photo.Height, photo.Feet!, $"{Prefix}detector_{photo.Name}"));
            foreach (var crop in footPose != null ? photo.Crops! : [])
            {
                if (footPose!.Evaluate(photo.Pixels, photo.Width, photo.Height, photo.FovDegrees, crop) is { } result)
                {
                    footPose.Add(result);
                }
            }

            if (legs != null && photo.Legs is { } legTruth && legs.Evaluate(photo.Pixels, photo.Width, photo.Height, photo.FovDegrees, legTruth) is { } legResult)
            {
                legs.Add(legResult);
            }
        }

        var figures = new Figures();
        figures.Add(Prefix + "measurement", measurement, "measurement photos read");
        figures.Add(Prefix + "tryon", tryOn, "try-on photos read");
        figures.Add(Prefix + "skipped", skipped, "labels that could not be read (named above)");
        sheet?.Report(Prefix, figures);
        corner?.Report(Prefix, figures);
        detector?.Report(Prefix, figures);
        footPose?.Report(Prefix, figures, withPose: false);
        legs?.Report(Prefix, figures);
        return figures;
    }

    /// <summary>The true corners a photo shows inside its frame, for the corner network on its own.</summary>
    public static IReadOnlyList<(double x, double y)> VisibleCorners(SheetTruth truth, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(truth);
        var corners = new List<(double, double)>();
        for (var k = 0; k < 4; k++)
        {
            if (truth.Visible[k] && truth.Points[k] is { } q && q.x >= 0 && q.y >= 0 && q.x <= width - 1 && q.y <= height - 1)
            {
                corners.Add(q);
            }
        }

        return corners;
    }

    // string.GetHashCode changes from run to run; the rough corners must not.
    private static int StableHash(string s)
    {
        var h = 17;
        foreach (var ch in s)
        {
            h = unchecked(h * 31 + ch);
        }

        return h;
    }
}
