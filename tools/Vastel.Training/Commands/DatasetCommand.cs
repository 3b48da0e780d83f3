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
        var inputsPath = Path.Combine(output, "inputs.npy");
        var labelsPath = Path.Combine(output, "labels.npy");
        var labelSize = network.LabelShape.Aggregate(1, (a, b) => a * b);
        long samples;
        // The rows go out as the scenes come in (a set need not fit in memory), to files that take their names only
        // once the set is whole: an interrupted run leaves no set that looks complete, and an earlier one in place.
        var inputsPartial = inputsPath + ".partial";
        var labelsPartial = labelsPath + ".partial";
        var floatLabels = labelsPath + ".float32.partial";
        try
        {
            using (var inputs = new NpyRowWriter(inputsPartial, true, network.InputHeight, network.InputWidth, 3))
            using (var labels = new NpyRowWriter(floatLabels, false, network.LabelShape))
            {
                Render(network, count, seed, set, scene =>
                {
                    foreach (var sample in scene)
                    {
                        inputs.Write(sample.Input);
                        labels.Write(sample.Label);
                    }
                });
                inputs.Finish();
                samples = labels.Rows;
                // Past 2^28 values a float32 file would not fit one array; such label sets go out in half precision.
                if (samples * labelSize > 1 << 28)
                {
                    labels.FinishAsHalf(labelsPartial);
                }
                else
                {
                    labels.Finish();
                }
            }

            if (File.Exists(floatLabels))
            {
                File.Move(floatLabels, labelsPartial, true);
            }
        }
        catch
        {
            Array.ForEach([inputsPartial, labelsPartial, floatLabels], File.Delete);
            throw;
        }

        File.Move(inputsPartial, inputsPath, true);
        File.Move(labelsPartial, labelsPath, true);
        var manifest = new Dictionary<string, object>
        {
            ["network"] = network.Name,
            ["scenes"] = count,
            ["samples"] = samples,
            ["seed"] = seed,
            ["set"] = set.ToString().ToLowerInvariant(),
            ["input"] = $"{network.InputHeight}x{network.InputWidth}x3 uint8, {network.InputFormat}, rows top first",
            ["labels"] = string.Join("x", network.LabelShape.Select(s => s.ToString(CultureInfo.InvariantCulture))),
            ["seconds"] = Math.Round(watch.Elapsed.TotalSeconds, 1),
        };
        File.WriteAllText(Path.Combine(output, "manifest.json"), JsonSerializer.Serialize(manifest, new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{network.Name}: {samples} samples from {count} scenes in {watch.Elapsed.TotalSeconds:F1} s -> {output}"));
        return 0;
    }

    /// <summary>
    /// Renders scenes 0 .. count - 1 on worker threads and hands each scene's samples to <paramref name="consume"/>
    /// on the calling thread, in scene order; only a few scenes per worker wait in memory at a time.
    /// </summary>
    public static void Render(NetworkSpec network, int count, int seed, DomainSet set, Action<IReadOnlyList<Sample>> consume)
    {
        ArgumentNullException.ThrowIfNull(network);
        ArgumentNullException.ThrowIfNull(consume);
        // Frames render in parallel already inside the rasterizer; a few scenes at once keep every core busy.
        // Each worker is a thread of its own: the scenes cache their textures per thread, and pool threads come
        // and go, so on the shared pool every newly injected thread built (and kept) another set of textures.
        TextureScale.SetCoresCount(1);
        var workerCount = Math.Max(2, Environment.ProcessorCount / 3);
        var ready = new IReadOnlyList<Sample>?[count];
        var gate = new object();
        // A worker takes a place before it takes a scene, so the scene the writer waits for always has one.
        using var room = new SemaphoreSlim(4 * workerCount);
        var done = 0;
        var next = -1;
        var stop = false;
        Exception? failure = null;
        var workers = Enumerable.Range(0, workerCount).Select(_ => new Thread(() =>
        {
            try
            {
                while (true)
                {
                    room.Wait();
                    int i;
                    if (Volatile.Read(ref stop) || (i = Interlocked.Increment(ref next)) >= count)
                    {
                        return;
                    }

                    var samples = network.Generate(new Random(SceneSeed(seed, i)), set);
                    lock (gate)
                    {
                        ready[i] = samples;
                        Monitor.PulseAll(gate);
                    }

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
                lock (gate)
                {
                    failure ??= e;
                    Monitor.PulseAll(gate);
                }
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        try
        {
            for (var w = 0; w < count; w++)
            {
                IReadOnlyList<Sample> scene;
                lock (gate)
                {
                    while (ready[w] == null && failure == null)
                    {
                        Monitor.Wait(gate);
                    }

                    if (failure != null)
                    {
                        break;
                    }

                    scene = ready[w]!;
                    ready[w] = null;
                }

                room.Release();
                consume(scene);
            }
        }
        finally
        {
            // Whether the set is whole, failed or its writer threw, every worker wakes and leaves.
            Volatile.Write(ref stop, true);
            room.Release(workerCount);
            workers.ForEach(t => t.Join());
        }

        if (failure != null)
        {
            throw new InvalidOperationException("a scene failed to render", failure);
        }
    }

    /// <summary>The generator seed of scene <paramref name="index"/> of a set seeded with <paramref name="seed"/>.</summary>
    public static int SceneSeed(int seed, int index) => unchecked((seed * 1_000_003) + index);
}
