/*
 * Measures networks on generated scenes or on a photo folder and prints the figures, or only
 * writes such a folder and stops. For scenes, Run scores the chosen networks once per domain set
 * into one shared Figures object, then adds their latencies. Skip messages go to standard error,
 * which keeps the JSON line last on standard output.
 */
using System.Globalization;
using Vastel.Devices.Inference;
using Vastel.Training.Datasets;
using Vastel.Training.Evaluation;

namespace Vastel.Training.Commands;

/// <summary>
/// Figures of the committed networks on scenes from seeds never used in training, from the training appearance
/// pool and from the shifted pool (keys prefixed "shifted_"), and each network's CPU latency through the bridge.
/// With --photos DIR, the same figures on a folder of labelled photos instead (keys prefixed "photos_"); --write-photos
/// DIR writes SimWorld scenes as such a folder. Prints one figure per line and all of them as one JSON object on the last line.
/// </summary>
public static class EvaluateCommand
{
    public static int Run(Options options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var scenes = options.Int("scenes", 200);
        var seed = options.Int("seed", 424242);
        if (seed == 1)
        {
            Console.Error.WriteLine("seed 1 made the training sets; pick another");
            return 2;
        }

        // Handled before the network names are read, so writing photos needs neither --all nor
        // --network.
        if (options.Get("write-photos") is { } photoOut)
        {
            Console.WriteLine($"{SimPhotos.WriteFolder(photoOut, scenes, seed)} labelled photos written to {photoOut}");
            return 0;
        }

        // --all wins over a single name and --network over --net; with none of them, Require is
        // asked for "net".
        IReadOnlyList<string> networks = options.Has("all") ? NetworkSpec.Names : [options.Get("network") ?? options.Require("net")];
        if (networks.FirstOrDefault(n => !NetworkSpec.Names.Contains(n)) is { } unknown)
        {
            throw NetworkSpec.Unknown(unknown);
        }

        InferenceRuntime.Configure(options.Int("threads", InferenceRuntime.IntraOpThreads));
        var folder = options.Get("models") ?? Paths.NetworksDirectory();
        var failures = options.Get("failures");
        // Reads the file anew on each call and gives null when it is missing, which the loops
        // below take as a reason to skip.
        byte[]? Model(string name)
        {
            var path = Path.Combine(folder, name + ".onnx");
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }

        if (options.Get("photos") is { } photos)
        {
            var photoFigures = PhotoEvaluation.Run(photos, networks, Model, failures, message => Console.Error.WriteLine(message));
            photoFigures.Print();
            Console.WriteLine(photoFigures.Json());
            return 0;
        }

        Vastel.Vision.TextureScale.SetCoresCount(Environment.ProcessorCount);
        var figures = new Figures();
        foreach (var set in new[] { DomainSet.Train, DomainSet.Shifted })
        {
            var prefix = set == DomainSet.Shifted ? "shifted_" : string.Empty;
            foreach (var name in networks)
            {
                var model = Model(name);
                // A missing model drops its figures but does not change the exit code: the run
                // still returns 0.
                if (model == null)
                {
                    Console.Error.WriteLine($"no {name}.onnx in {folder}; skipped");
                    continue;
                }

                switch (name)
                {
                    case "sheet":
                        // The corner model is loaded here even when "corner" was not chosen, and
                        // is null when its file is absent.
                        SheetEvaluation.Run(model, Model("corner"), scenes, seed, set, prefix, figures, failures);
                        break;
                    case "detector":
                        DetectorEvaluation.Run(model, scenes, seed, set, prefix, figures, failures);
                        break;
                    case "footpose":
                        FootPoseEvaluation.Run(model, scenes, seed, set, prefix, figures, failures);
                        break;
                    case "legpose":
                        LegPoseEvaluation.Run(model, scenes, seed, set, prefix, figures, failures);
                        break;
                    case "corner":
                        // Half the scenes, but at least one: 200 gives 100, while 1 / 2 is 0 in
                        // integer division and is raised to 1.
                        CornerEvaluation.Run(model, Math.Max(1, scenes / 2), seed, set, prefix, figures);
                        break;
                    // Reached by a name that NetworkSpec.Names holds but that has no case here, so
                    // a new network needs its own case.
                    default:
                        throw new InvalidOperationException($"no evaluation for '{name}'");
                }
            }
        }

        // Outside the loop over sets, so each latency is taken once and its key carries no
        // "shifted_" prefix.
        foreach (var name in networks)
        {
            if (Model(name) is { } model)
            {
                figures.Add($"{name}_latency_ms_median", Latency.MedianMilliseconds(name, model), $"CPU latency through the bridge, {InferenceRuntime.IntraOpThreads} threads");
            }
        }

        figures.Add("scenes", scenes, "scenes per set");
        figures.Add("seed", seed, "evaluation seed");
        figures.Print();
        Console.WriteLine(figures.Json());
        return 0;
    }
}
