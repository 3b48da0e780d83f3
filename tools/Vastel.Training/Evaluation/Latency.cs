using System.Diagnostics;

namespace Vastel.Training.Evaluation;

/// <summary>Median time of one run through the inference bridge, input copy and output copy included.</summary>
public static class Latency
{
    public static double MedianMilliseconds(string name, byte[] model, int runs = 200)
    {
        using var net = BridgeNetwork.Load(name, model);
        var random = new Random(5);
        for (var i = 0; i < net.Input.Length; i++)
        {
            net.Input[i] = name == "detector" ? (float)(random.NextDouble() * 2 - 1) : random.Next(256);
        }

        for (var i = 0; i < 20; i++)
        {
            net.Run();
        }

        var times = new List<double>(runs);
        for (var i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            net.Run();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        return Figures.Median(times);
    }
}
