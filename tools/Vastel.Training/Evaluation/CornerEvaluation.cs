using Vastel.SimWorld.Rendering;
using Vastel.Training.Commands;
using Vastel.Training.Datasets;
using Vastel.Vision;

namespace Vastel.Training.Evaluation;

/// <summary>
/// The corner network on its own, on new 1080 x 1920 measurement frames: windows placed around a rough corner up
/// to 22 px off (as the keypoint network leaves it), read as the refinement reads them; how often it answers
/// (score above 0.3) and its median error in frame pixels.
/// </summary>
public static class CornerEvaluation
{
    public static void Run(byte[] model, int scenes, int seed, DomainSet set, string prefix, Figures figures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        using var net = new CornerPose(3, model);
        net.InitBuffers();
        const int width = CornerNetwork.FrameWidth, height = CornerNetwork.FrameHeight;
        var errors = new List<double>();
        int windows = 0, answered = 0;
        for (var i = 0; i < scenes; i++)
        {
            var random = new Random(DatasetCommand.SceneSeed(seed, i));
            var look = AppearanceSampler.Sample(random, set);
            var (scene, camera) = Shots.Measurement(random, look, width, height, true, false);
            var target = new RenderTarget(width, height);
            var truth = scene.RenderInto(camera, target);
            FrameEffects.Apply(target, look, random);
            for (var k = 0; k < 4; k++)
            {
                if (truth.SheetPoints?[k] is not { } p || p.x < 0 || p.y < 0 || p.x > width - 1 || p.y > height - 1)
                {
                    continue;
                }

                windows++;
                var w = SheetCorners.WindowAround(p.x + CornerNetwork.RoughError * (2 * random.NextDouble() - 1), p.y + CornerNetwork.RoughError * (2 * random.NextDouble() - 1), width, height);
                net.ScaleRect(target.Color, width, height, w);
                if (!net.Run(w, width, height))
                {
                    continue;
                }

                answered++;
                var (x, y) = (net.points[0].X, net.points[0].Y);
                errors.Add(Math.Sqrt((x - p.x) * (x - p.x) + (y - p.y) * (y - p.y)));
            }
        }

        figures.Add(prefix + "corner_windows", windows, "corner windows around a rough corner up to 22 px off");
        figures.Add(prefix + "corner_answer_rate", Figures.Fraction(answered, windows), "windows where the refiner scores above 0.3");
        figures.Add(prefix + "corner_error_px_median", Figures.Median(errors), "median refined corner error, px at 1080 x 1920");
        figures.Add(prefix + "corner_error_px_p90", errors.Count == 0 ? double.NaN : errors.Order().ElementAt((int)(0.9 * (errors.Count - 1))), "90th percentile of the refined corner error, px");
    }
}
