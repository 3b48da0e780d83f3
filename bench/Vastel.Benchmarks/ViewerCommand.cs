using System.Diagnostics;
using System.Globalization;
using Shoe_Services;
using Vastel.Engine;

namespace Vastel.Benchmarks;

/// <summary>
/// The shoe viewer on this machine's renderer: the frame time with a demo pair turning, and the time from a
/// tap on "next" to the next model on screen, once with the model in the memory cache (the viewer loads the
/// neighbours ahead) and once with every cache emptied so it is downloaded, decrypted and built.
/// </summary>
public sealed class ViewerCommand : IBenchCommand
{
    private const int Frames = 600;
    private const int Steps = 5;

    public string Name => "viewer";

    public string Summary => "viewer frame time with a demo pair; tap on next to the new model, cached and uncached";

    public int Run(string[] args)
    {
        // "--data DIR" reuses a data folder that already holds the demo catalogue (the first start makes it).
        var data = args.Length > 1 && args[0] == "--data" ? args[1] : Directory.CreateTempSubdirectory("vastel-bench-viewer").FullName;
        DataFolder.Path = data;
        var port = FreePort().ToString(CultureInfo.InvariantCulture);
        using var app = VastelApp.Create(AppSettings.Load(["https://vastel.app/Demo/?scene=0&store=MAIN&id=3", "--backend-port", port], _ => null), window: true, targetFps: 0);
        var viewer = app.Main.Viewer!;
        if (!RunUntil(app, () => app.Main.GetActiveScene() is ShoeViewer && viewer.snapshotSingle is not null, 20000))
        {
            Console.Error.WriteLine("The viewer did not open");
            return 1;
        }

        app.RunFrames(300);
        if (args.Contains("--no-ground"))
        {
            viewer.plane?.SetActive(false);
        }

        var samples = new double[Frames];
        var stages = Enum.GetValues<FrameStage>().ToDictionary(st => st, _ => 0.0);
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++)
        {
            app.RunFrames(1);
            samples[i] = app.Host.LastFrameCpuSeconds * 1000.0;
            foreach (var (stage, seconds) in app.Host.StageSeconds)
            {
                stages[stage] += seconds * 1000.0 / Frames;
            }
        }

        Console.WriteLine("mean per stage: " + string.Join(", ", stages.Select(st => string.Create(CultureInfo.InvariantCulture, $"{st.Key} {st.Value:F2} ms"))));

        var fps = Frames / wall.Elapsed.TotalSeconds;
        Array.Sort(samples);
        var vertices = (Shoes.Active?.modelLeft?.GetComponent<MeshFilter>()?.Mesh?.VertexCount ?? 0) * 2;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"viewer frame ({vertices} vertices in the pair, {Screen.Width}x{Screen.Height}): median {samples[Frames / 2]:F2} ms, p99 {samples[Frames * 99 / 100]:F2} ms of frame work; {fps:F0} frames/s unthrottled"));

        var cached = new List<double>();
        var uncached = new List<double>();
        for (var i = 0; i < Steps; i++)
        {
            // Let the neighbours' preloading finish, so the step is served from memory.
            app.RunFrames(240);
            cached.Add(TimeNext(app, viewer));
        }

        for (var i = 0; i < Steps; i++)
        {
            app.RunFrames(240);
            ShoeLoader.ResetForTests();
            foreach (var file in Directory.EnumerateFiles(ShoeLoader.shoesPath, "*.bobj"))
            {
                File.Delete(file);
            }

            uncached.Add(TimeNext(app, viewer));
        }

        Console.WriteLine("tap on next to the new model drawn, cached:   " + Report(cached));
        Console.WriteLine("tap on next to the new model drawn, uncached: " + Report(uncached));
        return 0;
    }

    private static double TimeNext(VastelApp app, ShoeViewer viewer)
    {
        var before = Shoes.Active?.common;
        var clock = Stopwatch.StartNew();
        viewer.OnNext();
        if (!RunUntil(app, () => Shoes.Active?.common != before && Shoes.Active?.modelLeft is { ActiveInHierarchy: true }, 20000))
        {
            return double.NaN;
        }

        // The frame that draws it.
        app.RunFrames(1);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static bool RunUntil(VastelApp app, Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            app.RunFrames(1);
        }

        return done();
    }

    private static string Report(List<double> ms)
    {
        var sorted = ms.Order().ToList();
        return string.Create(CultureInfo.InvariantCulture, $"median {sorted[sorted.Count / 2]:F0} ms (of {string.Join(", ", ms.Select(m => m.ToString("F0", CultureInfo.InvariantCulture)))})");
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }
}
