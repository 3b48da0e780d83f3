using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Vastel.Training.Datasets;
using Vastel.Vision;

namespace Vastel.Training.Commands;

/// <summary>
/// Renders <c>--count</c> random scenes for one network on all cores and writes inputs.npy, labels.npy and
/// manifest.json to <c>--out</c>. Scene i draws from its own generator seeded by (seed, i), so a set is the same
/// on every machine and thread count.
/// </summary>
public static class DatasetCommand
{
    public static int Run(Options options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var spec = NetworkSpec.For(options.Require("net"));
        var count = options.Int("count", 1000);
        var seed = options.Int("seed", 1);
        var set = options.Get("set") == "shifted" ? DomainSet.Shifted : DomainSet.Train;
        var output = options.Require("out");
        Directory.CreateDirectory(output);
        var watch = Stopwatch.StartNew();
        var samples = Generate(spec, count, seed, set);
        var inputs = new byte[samples.Count * spec.InputWidth * spec.InputHeight * 3];
        var labelSize = spec.LabelShape.Aggregate(1, (a, b) => a * b);
        var labels = new float[samples.Count * labelSize];
        for (var i = 0; i < samples.Count; i++)
        {
            Buffer.BlockCopy(samples[i].Input, 0, inputs, i * samples[i].Input.Length, samples[i].Input.Length);
            Array.Copy(samples[i].Label, 0, labels, i * labelSize, labelSize);
        }

        NpyWriter.Write(Path.Combine(output, "inputs.npy"), inputs, samples.Count, spec.InputHeight, spec.InputWidth, 3);
        // Past 2^28 values a float32 file would not fit one array; such label sets go out in half precision.
        if (labels.LongLength > 1 << 28)
        {
            NpyWriter.WriteHalf(Path.Combine(output, "labels.npy"), labels, [samples.Count, .. spec.LabelShape]);
        }
        else
        {
            NpyWriter.Write(Path.Combine(output, "labels.npy"), labels, [samples.Count, .. spec.LabelShape]);
        }
        var manifest = new Dictionary<string, object>
        {
            ["network"] = spec.Name,
            ["scenes"] = count,
            ["samples"] = samples.Count,
            ["seed"] = seed,
            ["set"] = set.ToString().ToLowerInvariant(),
            ["input"] = $"{spec.InputHeight}x{spec.InputWidth}x3 uint8, {spec.InputFormat}, rows top first",
            ["labels"] = string.Join("x", spec.LabelShape.Select(s => s.ToString(CultureInfo.InvariantCulture))),
            ["seconds"] = Math.Round(watch.Elapsed.TotalSeconds, 1),
        };
        File.WriteAllText(Path.Combine(output, "manifest.json"), JsonSerializer.Serialize(manifest, new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{spec.Name}: {samples.Count} samples from {count} scenes in {watch.Elapsed.TotalSeconds:F1} s -> {output}"));
        return 0;
    }

    /// <summary>The samples of scenes 0 .. count - 1 in scene order.</summary>
    public static List<Sample> Generate(NetworkSpec spec, int count, int seed, DomainSet set)
    {
        ArgumentNullException.ThrowIfNull(spec);
        // Frames render in parallel already inside the rasterizer; a few scenes at once keep every core busy.
        TextureScale.SetCoresCount(1);
        var perScene = new IReadOnlyList<Sample>[count];
        var done = 0;
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 3) }, i =>
        {
            perScene[i] = spec.Generate(new Random(SceneSeed(seed, i)), set);
            var n = Interlocked.Increment(ref done);
            if (n % 200 == 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {n}/{count} scenes"));
            }
        });
        return perScene.SelectMany(s => s).ToList();
    }

    /// <summary>The generator seed of scene <paramref name="index"/> of a set seeded with <paramref name="seed"/>.</summary>
    public static int SceneSeed(int seed, int index) => unchecked((seed * 1_000_003) + index);
}
