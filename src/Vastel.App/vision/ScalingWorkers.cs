using System.Runtime.ExceptionServices;

namespace Vastel.Vision;

/// <summary>
/// Parked threads that run the parts of a scaling job. One job at a time (the caller holds the job lock): part k
/// of the first n - 1 goes to worker k, the last part runs on the calling thread, and the call returns after
/// every part has finished; a failure in any part is rethrown on the calling thread. Workers are created when a
/// job first needs them and live, idle and blocked, for the rest of the process.
/// </summary>
internal static class ScalingWorkers
{
    private static readonly List<Worker> Workers = [];
    private static readonly CountdownEvent Done = new(1);

    public static void Run(ParameterizedThreadStart work, TextureScale.ThreadData[] parts)
    {
        var others = parts.Length - 1;
        while (Workers.Count < others)
        {
            Workers.Add(new Worker(Workers.Count));
        }

        Done.Reset(others + 1);
        for (var k = 0; k < others; k++)
        {
            Workers[k].Start(work, parts[k]);
        }

        Exception? own = null;
        try
        {
            work(parts[^1]);
        }
        catch (Exception e)
        {
            own = e;
        }
        finally
        {
            parts[^1].NullData();
            Done.Signal();
        }

        Done.Wait();
        for (var k = 0; k < others; k++)
        {
            parts[k].NullData();
        }

        // Collect every part's failure so none is left behind to surface in a later job.
        var failures = Workers.Take(others).Select(w => w.TakeFailure()).ToArray();
        var failure = own ?? failures.FirstOrDefault(e => e != null);
        if (failure != null)
        {
            ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }

    private sealed class Worker
    {
        private readonly ManualResetEventSlim go = new(false, spinCount: 20);
        private ParameterizedThreadStart? work;
        private TextureScale.ThreadData? part;
        private Exception? failure;

        public Worker(int index)
        {
            var thread = new Thread(Loop) { IsBackground = true, Name = $"Frame scaling {index + 1}" };
            thread.Start();
        }

        public void Start(ParameterizedThreadStart job, TextureScale.ThreadData data)
        {
            work = job;
            part = data;
            go.Set();
        }

        public Exception? TakeFailure()
        {
            var e = failure;
            failure = null;
            return e;
        }

        private void Loop()
        {
            while (true)
            {
                go.Wait();
                go.Reset();
                try
                {
                    work!(part);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    work = null;
                    part = null;
                    Done.Signal();
                }
            }
        }
    }
}
