using System.Globalization;
using Vastel.Training.Datasets;

namespace Vastel.Training.Commands;

/// <summary>
/// One command from nothing to a checked model file: renders the dataset (unless --data names one), makes sure
/// Debian's python3-torch is there, runs the training script with a time budget, and compares ONNX Runtime's
/// outputs with torch's on the samples the script saved.
/// </summary>
public static class TrainCommand
{
    /// <summary>Scenes, minutes and batch size each network gets by default.</summary>
    public static (int scenes, double minutes, int batch) Defaults(string net) => net switch
    {
        "sheet" => (12000, 50, 32),
        "corner" => (5000, 40, 32),
        "detector" => (9000, 50, 32),
        "footpose" => (14000, 52, 32),
        "legpose" => (2500, 55, 16),
        _ => throw NetworkSpec.Unknown(net),
    };

    public static int Run(Options options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var net = options.Require("net");
        var (scenes, minutes, batch) = Defaults(net);
        var seed = options.Int("seed", 1);
        var data = options.Get("data") ?? Path.Combine(Paths.DataDirectory(), "training", net);
        if (!File.Exists(Path.Combine(data, "inputs.npy")))
        {
            // Rendering keeps every worker thread's scenes and their textures, gigabytes of them, for the life of
            // the process, and torch needs that memory for the hour it trains (a foot pose run beside a sheet run
            // was killed for it): a child run of this tool renders the set and gives its memory back.
            var rendered = RunThisTool(["dataset", "--net", net, "--count", options.Int("count", scenes).ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--out", data]);
            if (rendered != 0)
            {
                Console.Error.WriteLine($"rendering the dataset failed with exit code {rendered}");
                return rendered;
            }
        }

        var output = options.Get("out") ?? Path.Combine(Paths.NetworksDirectory(), net + ".onnx");
        var python = Python.Find() ?? Python.Install();
        var script = Path.Combine(AppContext.BaseDirectory, "python", "train.py");
        var budget = options.Get("minutes") ?? minutes.ToString(CultureInfo.InvariantCulture);
        var threads = options.Get("threads") ?? Math.Max(1, Environment.ProcessorCount / 2).ToString(CultureInfo.InvariantCulture);
        List<string> arguments = [script, "--net", net, "--data", data, "--out", output, "--minutes", budget, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--threads", threads,
            "--batch", options.Get("batch") ?? batch.ToString(CultureInfo.InvariantCulture)];

        if (options.Get("lr") is { } lr)
        {
            arguments.AddRange(["--lr", lr]);
        }

        if (options.Get("members") is { } members)
        {
            arguments.AddRange(["--members", members]);
        }

        if (options.Has("resume"))
        {
            arguments.Add("--resume");
        }

        var code = Python.Run(python, arguments);
        if (code != 0)
        {
            Console.Error.WriteLine($"training failed with exit code {code}");
            return code;
        }

        var diff = ExportCheck.MaxDifference(output, Path.Combine(data, "check_inputs.npy"), Path.Combine(data, "check_outputs.npy"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"export check: largest difference between torch and ONNX Runtime {diff:G3}"));
        if (diff > 1e-3f)
        {
            Console.Error.WriteLine("the exported model does not compute what torch computed");
            return 1;
        }

        Console.WriteLine($"model written to {output}");
        return 0;
    }

    // Started as `dotnet Vastel.Training.dll` the host needs the assembly; started as its own executable it does not.
    private static int RunThisTool(IEnumerable<string> args)
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("the running tool's executable is unknown");
        var entry = System.Reflection.Assembly.GetEntryAssembly()?.Location ?? throw new InvalidOperationException("the running tool's assembly is unknown");
        IEnumerable<string> prefix = Path.GetFileNameWithoutExtension(host) == "dotnet" ? [entry] : [];
        return Python.Run(host, prefix.Concat(args));
    }
}
