using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;
using Newtonsoft.Json;
using OpenCvSharp;
using Vastel.Devices.Inference;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using Vastel.Vision;
using N = System.Numerics;

namespace Vastel.Benchmarks;

/// <summary>
/// The vision foundation's hot paths side by side: frame scaling against OpenCV's nearest-neighbour resize doing
/// the same job (with one core and with all), the inference bridge's cost beyond ONNX Runtime's own run, and a
/// full-HD SimWorld frame. Prints one JSON object of figures (milliseconds, medians) on its last line.
/// </summary>
public sealed class VisionCommand : IBenchCommand
{
    public string Name => "vision";

    public string Summary => "frame scaling vs OpenCV resize, inference bridge overhead, SimWorld frame time";

    public int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var figures = new SortedDictionary<string, double>(StringComparer.Ordinal);
        // The inference thread pool is fixed per process: each thread count runs in a child process of its own.
        var threadsAt = Array.IndexOf(args, "--inference-threads");
        if (threadsAt >= 0)
        {
            var threads = int.Parse(args[threadsAt + 1], CultureInfo.InvariantCulture);
            InferenceRuntime.Configure(threads);
            ConvNet(figures, threads);
            Console.WriteLine(JsonConvert.SerializeObject(figures, Formatting.None));
            return 0;
        }

        var frame = TestFrame(1080, 1920);
        var full = new float[192 * 320 * 3];
        var crop = new float[96 * 96 * 3];
        var all = Environment.ProcessorCount;

        foreach (var (label, cores) in new[] { ("1core", 1), ("allcores", all) })
        {
            TextureScale.SetCoresCount(cores);
            figures[$"scale_full_{label}_ms"] = Median(() => TextureScale.Scale(frame, 1080, 1920, null, full, 192, 320));
            figures[$"scale_crop_{label}_ms"] = Median(() => TextureScale.ScaleRect(frame, 1080, 1920, null, crop, 96, 96, 400, 800, 687, 1087));
            Cv2.SetNumThreads(cores);
            using var source = Mat.FromPixelData(1920, 1080, MatType.CV_8UC4, frame);
            figures[$"opencv_full_{label}_ms"] = Median(() => OpenCvFull(source, full));
            figures[$"opencv_crop_{label}_ms"] = Median(() => OpenCvCrop(source, crop));
        }

        TextureScale.SetCoresCount(all);
        figures["cores"] = all;
        figures["scale_full_allcores_bytes_per_call"] = AllocatedPerCall(() => TextureScale.Scale(frame, 1080, 1920, null, full, 192, 320));
        Bridge(figures);
        foreach (var threads in new[] { 1, 2, 4 })
        {
            foreach (var (key, value) in ChildFigures(threads))
            {
                figures[key] = value;
            }
        }

        SimWorldFrames(figures);

        foreach (var (key, value) in figures)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key,-40} {value,10:F4}"));
        }

        Console.WriteLine(JsonConvert.SerializeObject(figures, Formatting.None));
        return 0;
    }

    // The same job as TextureScale.Scale: nearest-neighbour to 192 x 320, top row first, RGB normalised to -1..1.
    private static void OpenCvFull(Mat source, float[] output)
    {
        using var small = new Mat();
        Cv2.Resize(source, small, new Size(192, 320), 0, 0, InterpolationFlags.Nearest);
        Cv2.Flip(small, small, FlipMode.X);
        using var rgb = new Mat();
        Cv2.CvtColor(small, rgb, ColorConversionCodes.RGBA2RGB);
        using var floats = new Mat();
        rgb.ConvertTo(floats, MatType.CV_32FC3, 1 / 127.5, -1);
        Marshal.Copy(floats.Data, output, 0, output.Length);
    }

    // The same job as TextureScale.ScaleRect: a 288 x 288 crop to 96 x 96, top row first, BGR raw values.
    private static void OpenCvCrop(Mat source, float[] output)
    {
        using var roi = new Mat(source, new Rect(400, 800, 288, 288));
        using var small = new Mat();
        Cv2.Resize(roi, small, new Size(96, 96), 0, 0, InterpolationFlags.Nearest);
        Cv2.Flip(small, small, FlipMode.X);
        using var bgr = new Mat();
        Cv2.CvtColor(small, bgr, ColorConversionCodes.RGBA2BGR);
        using var floats = new Mat();
        bgr.ConvertTo(floats, MatType.CV_32FC3);
        Marshal.Copy(floats.Data, output, 0, output.Length);
    }

    private static void Bridge(SortedDictionary<string, double> figures)
    {
        var model = File.ReadAllBytes(Fixture("pose6.onnx"));
        using var bridge = new Inference(1, "pose6.onnx");
        bridge.Init(model, true, 96, 96, false);
        bridge.InitPoseEstimation(48, 48, 6);
        var input = new float[96 * 96 * 3];
        var output = Enumerable.Range(0, 6).Select(_ => new float[48 * 48]).ToArray();

        // ONNX Runtime's own run: the same model, options and bound native tensors, nothing copied.
        using var options = InferenceRuntime.CreateSessionOptions(true);
        using var session = new InferenceSession(model, options);
        using var binding = session.CreateIoBinding();
        using var run = new RunOptions();
        using var inBuffer = new NativeBuffer(input.Length * 4L);
        using var outBuffer = new NativeBuffer(6 * 48 * 48 * 4L);
        using var inValue = OrtValue.CreateTensorValueWithData(OrtMemoryInfo.DefaultInstance, TensorElementType.Float, [1, 96, 96, 3], inBuffer.Address, inBuffer.Length);
        using var outValue = OrtValue.CreateTensorValueWithData(OrtMemoryInfo.DefaultInstance, TensorElementType.Float, [1, 6, 48, 48], outBuffer.Address, outBuffer.Length);
        binding.BindInput("image", inValue);
        binding.BindOutput("layers", outValue);

        var bare = Median(() => session.RunWithBinding(run, binding), 2000);
        var full = Median(() => bridge.RunPoseEstimation(input, output, 6, false), 2000);
        figures["ort_run_pose96_ms"] = bare;
        figures["bridge_run_pose96_ms"] = full;
        figures["bridge_overhead_ms"] = full - bare;
        figures["bridge_bytes_per_run"] = AllocatedPerCall(() => bridge.RunPoseEstimation(input, output, 6, false));
        figures["inference_threads"] = InferenceRuntime.IntraOpThreads;
    }

    // A pose-network-sized convolution stack through the bridge, with the shared pool at the given size.
    private static void ConvNet(SortedDictionary<string, double> figures, int threads)
    {
        using var net = new Inference(1, "bench_convnet.onnx");
        net.Init(File.ReadAllBytes(Fixture("bench_convnet.onnx")), true, 96, 96, false);
        net.InitPoseEstimation(48, 48, 6);
        var random = new Random(3);
        var input = Enumerable.Range(0, 96 * 96 * 3).Select(_ => (float)random.NextDouble()).ToArray();
        var output = Enumerable.Range(0, 6).Select(_ => new float[48 * 48]).ToArray();
        figures[$"convnet96_{threads}threads_ms"] = Median(() => net.RunPoseEstimation(input, output, 6, false), 500);
    }

    private static Dictionary<string, double> ChildFigures(int threads)
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("No process path");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(VisionCommand).Assembly.Location);
        }

        foreach (var a in new[] { "vision", "--inference-threads", threads.ToString(CultureInfo.InvariantCulture) })
        {
            psi.ArgumentList.Add(a);
        }

        using var child = Process.Start(psi)!;
        var lines = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        child.WaitForExit();
        return JsonConvert.DeserializeObject<Dictionary<string, double>>(lines[^1])!;
    }

    private static void SimWorldFrames(SortedDictionary<string, double> figures)
    {
        var measurement = SimScene.Measurement(new FootShape());
        var camera = new SimCamera(1080, 1920, 65f);
        camera.LookAt(new N.Vector3(60f, 450f, -250f), N.Vector3.Zero, N.Vector3.UnitY);
        var target = new RenderTarget(1080, 1920);
        figures["simworld_measurement_1080x1920_ms"] = Median(() => measurement.RenderInto(camera, target), 30);

        var tryOn = SimScene.TryOn(new FootShape { Socked = true }, LegsAction.Step, 0.3f);
        camera.LookAt(new N.Vector3(0f, 1100f, -700f), new N.Vector3(0f, 100f, 0f), N.Vector3.UnitY);
        figures["simworld_tryon_1080x1920_ms"] = Median(() => tryOn.RenderInto(camera, target), 30);
    }

    private static double Median(Action action, int runs = 300) => BenchTiming.MedianMs(action, runs, warmups: Math.Max(5, runs / 10));

    private static double AllocatedPerCall(Action action)
    {
        action();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            action();
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / 100.0;
    }

    private static byte[] TestFrame(int width, int height)
    {
        var random = new Random(5);
        var frame = new byte[width * height * 4];
        random.NextBytes(frame);
        return frame;
    }

    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "tests", "Vastel.Devices.Tests", "Fixtures", name);
}
