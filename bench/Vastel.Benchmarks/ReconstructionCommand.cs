using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vastel.Reconstruction;
using Vastel.SimWorld.Scene;
using Vastel.SimWorld.Textures;

namespace Vastel.Benchmarks;

/// <summary>
/// Rebuilds SimWorld feet of known size from the exact upload files the phone makes and prints each measure's
/// error and the time per foot; the last line is one JSON object with the medians and maxima.
/// <c>reconstruct --feet N --seed S [--plain] [--save DIR]</c>. The feet are free-form by default: each carries a
/// <see cref="FootVariation"/> (random field, toes, arch, heel, sock folds) that the rebuild has no model of, and
/// the true measures are taken on the deformed mesh. <c>--plain</c> uses the undeformed swept feet instead;
/// <c>--save</c> writes each foot's three photos there.
/// </summary>
public sealed class ReconstructionCommand : IBenchCommand
{
    public string Name => "reconstruct";

    public string Summary => "foot reconstruction from SimWorld uploads (free-form feet unless --plain): length, width and ball girth errors, time per foot";

    public int Run(string[] args)
    {
        var feet = IntArg(args, "--feet", 30);
        var seed = IntArg(args, "--seed", 1);
        var plain = args.Contains("--plain");
        var save = StringArg(args, "--save");
        var random = new Random(seed);
        var shapes = Enumerable.Range(0, feet).Select(i => RandomFoot(random, i, plain)).ToList();

        // One rebuild first, so that start-up costs (JIT, OpenCV's first calls) do not count as a foot's time.
        _ = FootReconstructor.Reconstruct(ReconstructionUploads.Make(new FootShape(), PaperFormat.A4, FloorKind.WoodPlanks, seed), CancellationToken.None);

        var rows = new List<(double Length, double Width, double Ball, double Ms)>();
        var failed = 0;
        Console.WriteLine($"{"foot",-4} {"length",7} {"width",6} {"ball",6} {"side",5} {"sock",4} {"paper",6} {"floor",-10} {"dL",6} {"dW",6} {"dBall",6} {"ms",6}");
        for (var i = 0; i < shapes.Count; i++)
        {
            var (shape, paper, floor) = shapes[i];
            var truth = FootMeshMeasures.Of(FootMeshBuilder.Build(shape));
            var input = ReconstructionUploads.Make(shape, paper, floor, seed + i);
            if (save is not null)
            {
                Directory.CreateDirectory(save);
                for (var k = 0; k < input.Photos.Count; k++)
                {
                    File.WriteAllBytes(Path.Combine(save, string.Create(CultureInfo.InvariantCulture, $"foot{i:D2}-{k}.png")), input.Photos[k]);
                }
            }

            var clock = Stopwatch.StartNew();
            var result = FootReconstructor.Reconstruct(input, CancellationToken.None);
            var ms = clock.Elapsed.TotalMilliseconds;
            var head = string.Create(CultureInfo.InvariantCulture, $"{i,-4} {truth.Length,7:F1} {truth.Width,6:F1} {truth.BallGirth,6:F1} {(shape.IsLeft ? "left" : "right"),5} {(shape.Socked ? "yes" : "no"),4} {paper,6} {floor,-10}");
            var varied = shape.Variation is { } v ? "  " + v.Describe() : string.Empty;
            if (result.Measures is not { } m)
            {
                failed++;
                Console.WriteLine($"{head} failed: {result.Reason}{varied}");
                continue;
            }

            var row = (m.Length - (double)truth.Length, m.Width - (double)truth.Width, m.BeamsGirthLength - (double)truth.BallGirth, ms);
            rows.Add(row);
            // Where the ball girth was cut, as a share of the length from the heel, beside where the true one is.
            var station = m.BeamsGirth.Length > 0 ? (m.BeamsGirth[0].Z - m.MinZ.Z) / m.Length : float.NaN;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{head} {row.Item1,6:F2} {row.Item2,6:F2} {row.Item3,6:F2} {ms,6:F0}  cut at {station:F3} L (true {truth.BallStation:F3}){varied}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"feet\":{feet},\"free_form\":{(plain ? "false" : "true")},\"failed\":{failed},\"length_median_abs_mm\":{Median(rows.Select(r => Math.Abs(r.Length))):F2},\"length_max_abs_mm\":{Max(rows.Select(r => Math.Abs(r.Length))):F2},\"width_median_abs_mm\":{Median(rows.Select(r => Math.Abs(r.Width))):F2},\"width_max_abs_mm\":{Max(rows.Select(r => Math.Abs(r.Width))):F2},\"ball_girth_median_abs_mm\":{Median(rows.Select(r => Math.Abs(r.Ball))):F2},\"ball_girth_max_abs_mm\":{Max(rows.Select(r => Math.Abs(r.Ball))):F2},\"time_median_ms\":{Median(rows.Select(r => r.Ms)):F0},\"time_max_ms\":{Max(rows.Select(r => r.Ms)):F0},\"cores\":{Environment.ProcessorCount}}}"));
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// The i-th foot: side, sock and paper cycle through all eight combinations so that every mix is present in
    /// any eight feet in a row; size, proportions, colours, floor and the variation are drawn.
    /// </summary>
    private static (FootShape Shape, PaperFormat Paper, FloorKind Floor) RandomFoot(Random random, int i, bool plain)
    {
        // The variation's toes and heel add a few millimetres, so the true lengths still span 200 to 300 mm.
        var length = 200f + (92f * (float)random.NextDouble());
        var width = length * (0.35f + (0.08f * (float)random.NextDouble()));
        var ball = width * (2.3f + (0.35f * (float)random.NextDouble()));
        var socked = (i / 2) % 2 == 1;
        var shape = new FootShape
        {
            Length = length,
            Width = width,
            BallGirth = ball,
            InstepGirth = ball * (0.98f + (0.08f * (float)random.NextDouble())),
            IsLeft = i % 2 == 0,
            Socked = socked,
            SkinTone = new Vector3(0.55f + (0.35f * (float)random.NextDouble()), 0.4f + (0.3f * (float)random.NextDouble()), 0.3f + (0.25f * (float)random.NextDouble())),
            SockColour = new Vector3((float)random.NextDouble() * 0.6f, (float)random.NextDouble() * 0.6f, (float)random.NextDouble() * 0.6f),
        };
        var variation = FootVariation.Draw(random, socked);
        var paper = (i / 4) % 2 == 0 ? PaperFormat.A4 : PaperFormat.Letter;
        var floor = (FloorKind)random.Next(Enum.GetValues<FloorKind>().Length);
        return (plain ? shape : shape with { Variation = variation }, paper, floor);
    }

    private static string? StringArg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[(v.Length / 2) - 1] + v[v.Length / 2]) / 2;
    }

    private static double Max(IEnumerable<double> values) => values.DefaultIfEmpty(double.NaN).Max();
}
