using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using RL = Raylib_cs;

namespace Vastel.Tests.Shared;

/// <summary>
/// raylib's one window per process, on one thread that owns the GL context: tests hand their GL work to it.
/// Opened on first use, left open until the process ends.
/// </summary>
public sealed class GlContext
{
    private static readonly Lazy<GlContext> Shared = new(() => new GlContext());
    private readonly BlockingCollection<Action> work = [];
    private readonly Thread thread;
    private Exception? startFailure;

    private GlContext()
    {
        using var ready = new ManualResetEventSlim();
        thread = new Thread(() =>
        {
            try
            {
                RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
                RL.Raylib.SetConfigFlags(RL.ConfigFlags.HiddenWindow);
                RL.Raylib.InitWindow(64, 64, "tests");
                if (!RL.Raylib.IsWindowReady())
                {
                    throw new InvalidOperationException("raylib could not open a window");
                }
            }
            catch (Exception e)
            {
                startFailure = e;
            }

            ready.Set();
            foreach (var a in work.GetConsumingEnumerable())
            {
                a();
            }
        })
        { IsBackground = true, Name = "GL" };
        thread.Start();
        ready.Wait();
        if (startFailure is not null)
        {
            throw new InvalidOperationException("GL tests need a working display", startFailure);
        }
    }

    public static GlContext Instance => Shared.Value;

    /// <summary>Why GL tests cannot run here, or null when they can.</summary>
    public static string? SkipReason =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "needs a display for the GL context: DISPLAY is unset (./test.sh runs Xvfb)"
            : null;

    /// <summary>Runs on the GL thread and returns its result; exceptions come back to the caller.</summary>
    public T Run<T>(Func<T> f)
    {
        T result = default!;
        ExceptionDispatchInfo? error = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                result = f();
            }
            catch (Exception e)
            {
                error = ExceptionDispatchInfo.Capture(e);
            }

            done.Set();
        });
        done.Wait();
        error?.Throw();
        return result;
    }

    public void Run(Action a) => Run(() =>
    {
        a();
        return 0;
    });
}

/// <summary>A fact that needs the GL context; skipped with the reason when there is no display.</summary>
public sealed class GlFactAttribute : FactAttribute
{
    public GlFactAttribute() => Skip = GlContext.SkipReason!;
}

/// <summary>A theory that needs the GL context; skipped with the reason when there is no display.</summary>
public sealed class GlTheoryAttribute : TheoryAttribute
{
    public GlTheoryAttribute() => Skip = GlContext.SkipReason!;
}

