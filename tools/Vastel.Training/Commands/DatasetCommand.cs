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
        var network = NetworkSpec.For(options.Require("net"));
        var count = options.Int("count", 1000);
        var seed = options.Int("seed", 1);
        var set = options.Get("set") == "shifted" ? DomainSet.Shifted : DomainSet.Train;
        var output = options.Require("out");
        Directory.CreateDirectory(output);
        var watch = Stopwatch.StartNew();
        var samples = Generate(network, count, seed, set);
        // Rows go to the files one by one: joining them first would hold every set twice in memory.
        var labelSize = network.LabelShape.Aggregate(1, (a, b) => a * b);
        NpyWriter.WriteRows(Path.Combine(output, "inputs.npy"), samples.Select(s => s.Input).ToList(), samples.Count, network.InputHeight, network.InputWidth, 3);
        // Past 2^28 values a float32 file would not fit one array; such label sets go out in half precision.
        var half = (long)samples.Count * labelSize > 1 << 28;
        NpyWriter.WriteRows(Path.Combine(output, "labels.npy"), samples.Select(s => s.Label).ToList(), half, [samples.Count, .. network.LabelShape]);
        var manifest = new Dictionary<string, object>
        {
            ["network"] = network.Name,
            ["scenes"] = count,
            ["samples"] = samples.Count,
            ["seed"] = seed,
            ["set"] = set.ToString().ToLowerInvariant(),
            ["input"] = $"{network.InputHeight}x{network.InputWidth}x3 uint8, {network.InputFormat}, rows top first",
            ["labels"] = string.Join("x", network.LabelShape.Select(s => s.ToString(CultureInfo.InvariantCulture))),
            ["seconds"] = Math.Round(watch.Elapsed.TotalSeconds, 1),
        };
        File.WriteAllText(Path.Combine(output, "manifest.json"), JsonSerializer.Serialize(manifest, new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{network.Name}: {samples.Count} samples from {count} scenes in {watch.Elapsed.TotalSeconds:F1} s -> {output}"));
        return 0;
    }

    /// <summary>The samples of scenes 0 .. count - 1 in scene order.</summary>
    public static List<Sample> Generate(NetworkSpec network, int count, int seed, DomainSet set)
    {
        ArgumentNullException.ThrowIfNull(network);
        // Frames render in parallel already inside the rasterizer; a few scenes at once keep every core busy.
        // Each worker is a thread of its own: the scenes cache their textures per thread, and pool threads come
        // and go, so on the shared pool every newly injected thread built (and kept) another set of textures.
        TextureScale.SetCoresCount(1);
        var perScene = new IReadOnlyList<Sample>[count];
        var done = 0;
        var next = -1;
        Exception? failure = null;
        var workers = Enumerable.Range(0, Math.Max(2, Environment.ProcessorCount / 3)).Select(_ => new Thread(() =>
        {
            try
            {
                int i;
                while (Volatile.Read(ref failure) == null && (i = Interlocked.Increment(ref next)) < count)
                {
                    perScene[i] = network.Generate(new Random(SceneSeed(seed, i)), set);
                    var n = Interlocked.Increment(ref done);
                    if (n % 200 == 0)
                    {
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {n}/{count} scenes"));
                    }
                }
            }
#pragma warning disable CA1031 // the first failure is rethrown on the calling thread
            catch (Exception e)
#pragma warning restore CA1031
            {
                Interlocked.CompareExchange(ref failure, e, null);
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        if (failure != null)
        {
            throw new InvalidOperationException("a scene failed to render", failure);
        }

        return perScene.SelectMany(s => s).ToList();
    }

    /// <summary>The generator seed of scene <paramref name="index"/> of a set seeded with <paramref name="seed"/>.</summary>
    public static int SceneSeed(int seed, int index) => unchecked((seed * 1_000_003) + index);
}
