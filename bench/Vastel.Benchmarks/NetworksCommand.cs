using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json;
using Vastel.Devices.Inference;
using Vastel.Vision;

namespace Vastel.Benchmarks;

/// <summary>
/// The five committed networks through the app's inference bridge, as the app sets each one up, with one, two
/// and four threads in the shared ONNX Runtime pool (small networks often run fastest on few threads). The pool
/// is fixed per process, so each thread count runs in a child process. Prints medians in milliseconds, then one
/// JSON object of them on the last line.
/// </summary>
public sealed class NetworksCommand : IBenchCommand
{
    private static readonly (string name, int id, int w, int h, int ow, int oh, int layers)[] Networks =
    [
        ("sheet", 2, 160, 288, 80, 144, 8), ("corner", 3, 96, 96, 96, 96, 2), ("detector", 0, 192, 320, 0, 0, 0),
        ("footpose", 1, 96, 96, 48, 48, 6), ("legpose", 1, 192, 320, 96, 160, 40),
    ];

    public string Name => "networks";

    public string Summary => "latency of the five networks through the inference bridge, 1, 2 and 4 threads";

    public int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var folder = Folder(args);
        var at = Array.IndexOf(args, "--inference-threads");
        if (at >= 0)
        {
            var threads = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
            InferenceRuntime.Configure(threads);
            var own = new SortedDictionary<string, double>(StringComparer.Ordinal);
            foreach (var n in Networks)
            {
                var path = Path.Combine(folder, n.name + ".onnx");
                if (File.Exists(path))
                {
                    own[$"{n.name}_{threads}threads_ms"] = Measure(n, File.ReadAllBytes(path));
                }
            }

            Console.WriteLine(JsonConvert.SerializeObject(own, Formatting.None));
            return 0;
        }

        var figures = new SortedDictionary<string, double>(StringComparer.Ordinal);
        foreach (var threads in new[] { 1, 2, 4 })
        {
            foreach (var (k, v) in Child(threads, folder))
            {
                figures[k] = v;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{k,-28} {v,8:F3}"));
            }
        }

        Console.WriteLine(JsonConvert.SerializeObject(figures, Formatting.None));
        return 0;
    }

    private static double Measure((string name, int id, int w, int h, int ow, int oh, int layers) n, byte[] model)
    {
        using var net = new Inference(n.id, n.name + ".onnx");
        net.Init(model, true, n.w, n.h, false);
        var input = new float[n.w * n.h * 3];
        var random = new Random(3);
        for (var i = 0; i < input.Length; i++)
        {
            input[i] = random.Next(256);
        }

        if (n.layers == 0)
        {
            net.InitObjectDetection(4);
            var detections = new Detections(4);
            for (var i = 0; i < input.Length; i++)
            {
                input[i] = input[i] / 127.5f - 1f;
            }

            return Median(() => net.RunObjectDetection(input, detections, false));
        }

        net.InitPoseEstimation(n.ow, n.oh, n.layers);
        var output = Enumerable.Range(0, n.layers).Select(_ => new float[n.ow * n.oh]).ToArray();
        return Median(() => net.RunPoseEstimation(input, output, n.layers, false));
    }

    // The networks beside the app's binary when it was copied here, else the repository's asset folder.
    private static string Folder(string[] args)
    {
        var at = Array.IndexOf(args, "--models");
        if (at >= 0)
        {
            return args[at + 1];
        }

        var local = Path.Combine(AppContext.BaseDirectory, "Assets", "Networks");
        if (Directory.Exists(local))
        {
            return local;
        }

        var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vastel.sln")))
        {
            dir = dir.Parent;
        }

        return dir == null ? local : Path.Combine(dir.FullName, "src", "Vastel.App", "Assets", "Networks");
    }

    private static Dictionary<string, double> Child(int threads, string folder)
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("No process path");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(NetworksCommand).Assembly.Location);
        }

        foreach (var a in new[] { "networks", "--inference-threads", threads.ToString(CultureInfo.InvariantCulture), "--models", folder })
        {
            psi.ArgumentList.Add(a);
        }

        using var child = Process.Start(psi)!;
        var lines = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        child.WaitForExit();
        return JsonConvert.DeserializeObject<Dictionary<string, double>>(lines[^1])!;
    }

    private static double Median(Action action, int runs = 300) => BenchTiming.MedianMs(action, runs, warmups: 30);
}
