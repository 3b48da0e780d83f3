using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Vastel.Engine;

namespace Vastel.Benchmarks;

/// <summary>
/// The frame loop's own cost: CPU time of an idle menu frame (up to the buffer swap) and the time from process
/// start to the first drawn frame, measured on the real window (run under Xvfb where there is no desktop).
/// </summary>
public sealed partial class FrameCommand : IBenchCommand
{
    public string Name => "frame";

    public string Summary => "idle menu frame CPU cost and process start to first frame";

    public int Run(string[] args)
    {
        var frames = 600;
        // "--data DIR" reuses a data folder that already holds the demo catalogue, so the menu idles with it shown.
        var data = args.Length > 1 && args[0] == "--data" ? args[1] : Directory.CreateTempSubdirectory("vastel-bench").FullName;
        DataFolder.Path = data;
        using (var app = VastelAppFactory.Create())
        {
            var menu = (Vastel.MainMenu)app.Main.Menu!;
            for (var i = 0; i < 6000 && menu.shoeCommon is not { Length: > 0 }; i++)
            {
                app.RunFrames(1);
            }

            app.RunFrames(300); // warm-up: JIT, pictures decoded and uploaded
            var samples = new double[frames];
            var stages = Enum.GetValues<FrameStage>().ToDictionary(st => st, _ => 0.0);
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                app.RunFrames(1);
                samples[i] = app.Host.LastFrameCpuSeconds * 1000.0;
                foreach (var (stage, seconds) in app.Host.StageSeconds)
                {
                    stages[stage] += seconds * 1000.0 / frames;
                }
            }

            var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
            Array.Sort(samples);
            Console.WriteLine("mean per stage: " + string.Join(", ", stages.Select(st => string.Create(CultureInfo.InvariantCulture, $"{st.Key} {st.Value:F3} ms"))));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"idle menu frame: median {samples[frames / 2]:F3} ms, p99 {samples[frames * 99 / 100]:F3} ms of frame work; process CPU {cpuMs:F3} ms per frame (all threads, swap included); {frames / wall.Elapsed.TotalSeconds:F0} frames/s unthrottled"));
        }

        var starts = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            starts.Add(MeasureStart());
        }

        starts.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"process start to first drawn frame: median {starts[2]:F0} ms (of {string.Join(", ", starts.Select(s => s.ToString("F0", CultureInfo.InvariantCulture)))})"));
        return 0;
    }

    private static double MeasureStart()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Vastel");
        var psi = new ProcessStartInfo(exe, ["--frames", "2"]) { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["VASTEL_DATA_DIR"] = Directory.CreateTempSubdirectory("vastel-bench-start").FullName;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var m = FirstFrame().Match(err);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    [GeneratedRegex(@"First frame drawn (\d+) ms")]
    private static partial Regex FirstFrame();
}

/// <summary>Builds the app the way the program does, with the window and no frame cap.</summary>
internal static class VastelAppFactory
{
    public static Vastel.VastelApp Create(string[]? args = null) => Vastel.VastelApp.Create(Vastel.AppSettings.Load(args ?? [], _ => null), window: true, targetFps: 0);
}
