using Vastel.SimWorld.Rendering;
using Vastel.Training.Commands;
using Vastel.Training.Datasets;
using Vastel.Vision;

namespace Vastel.Training.Evaluation;

/// <summary>
/// The corner network on its own: windows placed around a rough corner up to <see cref="CornerNetwork.RoughError"/>
/// pixels off in x and y (as the keypoint network leaves it), read as the refinement reads them; how often it answers (score above 0.3) and its error in frame pixels.
/// </summary>
public sealed class CornerEvaluator : IDisposable
{
    private readonly CornerPose net;
    private readonly CornerTally tally = new();

    public CornerEvaluator(byte[] model)
    {
        net = new CornerPose(3, model);
        net.InitBuffers();
    }

    /// <summary>
    /// Refines each true corner (frame pixels, y from the bottom) of an RGBA, bottom-row-first frame from a rough
    /// start drawn from <paramref name="random"/>; the error per corner, null where the network did not answer.
    /// </summary>
    public double?[] Evaluate(byte[] pixels, int width, int height, IReadOnlyList<(double x, double y)> corners, Random random)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentNullException.ThrowIfNull(corners);
        ArgumentNullException.ThrowIfNull(random);
        var result = new double?[corners.Count];
        for (var k = 0; k < corners.Count; k++)
        {
            var p = corners[k];
            var w = SheetCorners.WindowAround(p.x + CornerNetwork.RoughError * (2 * random.NextDouble() - 1), p.y + CornerNetwork.RoughError * (2 * random.NextDouble() - 1), width, height);
            net.ScaleRect(pixels, width, height, w);
            if (net.Run(w, width, height))
            {
                var (x, y) = (net.points[0].X, net.points[0].Y);
                result[k] = Math.Sqrt((x - p.x) * (x - p.x) + (y - p.y) * (y - p.y));
            }
        }

        return result;
    }

    public void Add(double?[] result) => tally.Add(result);

    public void Report(string prefix, Figures figures) => tally.Report(prefix, figures);

    public void Dispose() => net.Dispose();
}

/// <summary>How many refinement windows were read, how many the refiner answered, and its errors.</summary>
public sealed class CornerTally
{
    private readonly List<double> errors = [];
    private int windows, answered;

    public void Add(double?[] result)
    {
        ArgumentNullException.ThrowIfNull(result);
        windows += result.Length;
        answered += result.Count(e => e != null);
        errors.AddRange(result.Where(e => e != null).Select(e => e!.Value));
    }

    public void Report(string prefix, Figures figures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        figures.Add(prefix + "corner_windows", windows, $"corner windows around a rough corner up to {CornerNetwork.RoughError} px off");
        figures.Add(prefix + "corner_answer_rate", Figures.Fraction(answered, windows), "windows where the refiner scores above 0.3");
        figures.Add(prefix + "corner_error_px_median", Figures.Median(errors), "median refined corner error, px");
        figures.Add(prefix + "corner_error_px_p90", Figures.Percentile(errors, 90), "90th percentile of the refined corner error, px");
    }
}

/// <summary>Corner figures on new 1080 x 1920 measurement frames, every corner inside the frame: the seen corners, then the hidden ones.</summary>
public static class CornerEvaluation
{
    public static void Run(byte[] model, int scenes, int seed, DomainSet set, string prefix, Figures figures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        using var evaluator = new CornerEvaluator(model);
        // Corners under the foot or leg are counted apart: the refiner is taught to place them where the sheet's
        // edges meet, which is a harder answer than a corner in plain sight.
        var hidden = new CornerTally();
        const int width = CornerNetwork.FrameWidth, height = CornerNetwork.FrameHeight;
        for (var i = 0; i < scenes; i++)
        {
            var random = new Random(DatasetCommand.SceneSeed(seed, i));
            var look = AppearanceSampler.Sample(random, set);
            var (scene, camera) = Shots.Measurement(random, look, width, height, true, false);
            var target = new RenderTarget(width, height);
            var truth = scene.RenderInto(camera, target);
            FrameEffects.Apply(target, look, random);
            var inFrame = (truth.SheetPoints ?? []).Take(4).Select((p, k) => (p, seen: truth.SheetPointVisible?[k] ?? true))
                .Where(c => c.p is { } q && q.x >= 0 && q.y >= 0 && q.x <= width - 1 && q.y <= height - 1).ToArray();
            evaluator.Add(evaluator.Evaluate(target.Color, width, height, inFrame.Where(c => c.seen).Select(c => c.p!.Value).ToArray(), random));
            hidden.Add(evaluator.Evaluate(target.Color, width, height, inFrame.Where(c => !c.seen).Select(c => c.p!.Value).ToArray(), random));
        }

        evaluator.Report(prefix, figures);
        hidden.Report(prefix + "hidden_", figures);
    }
}
