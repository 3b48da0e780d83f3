using System.Runtime.ExceptionServices;

namespace Vastel.Vision;

/// <summary>
/// Parked threads that run the parts of a scaling job. One job at a time (the caller holds the job lock): part k
/// of the first n - 1 is offered to worker k, the last part runs on the calling thread, and the call returns
/// after every part has finished; a failure in any part is rethrown on the calling thread. Each part is claimed
/// once, by whoever gets to it first: a worker that wakes late finds its part already done by the caller, which
/// takes unclaimed parts after its own, so a busy machine slows a job to at most the one-thread time. Every job
/// carries its own claims and count, so a worker waking for a finished job cannot touch the next one. Workers
/// are created when a job first needs them and stay parked for the rest of the process.
/// </summary>
internal static class ScalingWorkers
{
    private static readonly List<Worker> Workers = [];

    public static void Run(ParameterizedThreadStart work, TextureScale.ThreadData[] parts)
    {
        var others = parts.Length - 1;
        while (Workers.Count < others)
        {
            Workers.Add(new Worker(Workers.Count));
        }

        using var job = new Job(work, parts);
        for (var k = 0; k < others; k++)
        {
            Workers[k].Offer(job, k);
        }

        job.RunPart(others);
        for (var k = 0; k < others; k++)
        {
            job.RunPart(k);
        }

        job.Finished.Wait();
        foreach (var part in parts)
        {
            part.NullData();
        }

        if (job.Failure != null)
        {
            ExceptionDispatchInfo.Capture(job.Failure).Throw();
        }
    }

    private sealed class Job(ParameterizedThreadStart work, TextureScale.ThreadData[] parts) : IDisposable
    {
        private readonly int[] claimed = new int[parts.Length];
        private int remaining = parts.Length;

        public ManualResetEventSlim Finished { get; } = new(false, spinCount: 100);

        public Exception? Failure { get; private set; }

        // Runs part k unless someone else has claimed it; the last part to finish releases the caller.
        public void RunPart(int k)
        {
            if (Interlocked.Exchange(ref claimed[k], 1) != 0)
            {
                return;
            }

            try
            {
                work(parts[k]);
            }
            catch (Exception e)
            {
                lock (claimed)
                {
                    Failure ??= e;
                }
            }
            finally
            {
                if (Interlocked.Decrement(ref remaining) == 0)
                {
                    Finished.Set();
                }
            }
        }

        public void Dispose() => Finished.Dispose();
    }

    private sealed class Worker
    {
        private readonly ManualResetEventSlim go = new(false, spinCount: 20);
        private (Job job, int part)? offered;

        public Worker(int number)
        {
            var thread = new Thread(Loop) { IsBackground = true, Name = $"Frame scaling {number + 1}" };
            thread.Start();
        }

        public void Offer(Job job, int part)
        {
            lock (go)
            {
                offered = (job, part);
            }

            go.Set();
        }

        private void Loop()
        {
            while (true)
            {
                go.Wait();
                (Job job, int part)? task;
                lock (go)
                {
                    go.Reset();
                    task = offered;
                    offered = null;
                }

                // A job that has ended finds every part claimed, so nothing runs for it.
                if (task is { } t)
                {
                    t.job.RunPart(t.part);
                }
            }
        }
    }
}
