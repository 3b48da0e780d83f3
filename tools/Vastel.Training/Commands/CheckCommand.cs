using System.Globalization;

namespace Vastel.Training.Commands;

/// <summary>Compares ONNX Runtime with torch on the samples a training run saved (for a run started by hand).</summary>
public static class CheckCommand
{
    public static int Run(Options options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var net = options.Require("net");
        var data = options.Get("data") ?? Path.Combine(Paths.DataDirectory(), "training", net);
        var model = options.Get("model") ?? Path.Combine(Paths.NetworksDirectory(), net + ".onnx");
        var diff = ExportCheck.MaxDifference(model, Path.Combine(data, "check_inputs.npy"), Path.Combine(data, "check_outputs.npy"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{net}: largest difference between torch and ONNX Runtime {diff:G3}"));
        return diff > 1e-3f ? 1 : 0;
    }
}
