namespace Vastel.Engine;

/// <summary>
/// The one frame clock that routines and timers read. The frame loop advances it once per frame; tests fix the
/// frame time so that waits such as "more than 500 ms" are exact.
/// </summary>
public static class Time
{
    /// <summary>Seconds since the clock started, at the start of this frame.</summary>
    public static double Now { get; private set; }

    /// <summary>Milliseconds since the clock started, at the start of this frame.</summary>
    public static long Milliseconds => (long)Math.Round(Now * 1000.0, MidpointRounding.ToEven);

    /// <summary>Seconds the last frame took.</summary>
    public static float Delta { get; private set; }

    /// <summary>Frames run so far.</summary>
    public static long Frame { get; private set; }

    /// <summary>When set, every frame lasts exactly this long, whatever the wall clock says.</summary>
    public static float? FixedDelta { get; set; }

    /// <summary>
    /// The local date and time on the frame clock: the wall clock when it started plus the frame time since, so
    /// "shown for 10 seconds" and "loaded an hour ago" follow the same clock that tests drive.
    /// </summary>
    public static DateTime LocalNow => StartLocal.AddSeconds(Now);

    private static DateTime StartLocal { get; set; } = DateTime.Now;

    /// <summary>Moves the clock forward without running frames (tests of long waits).</summary>
    public static void Skip(double seconds) => Now += seconds;

    /// <summary>Wall-clock seconds since the process started, for measurements only.</summary>
    public static double RealtimeSinceStartup => System.Diagnostics.Stopwatch.GetElapsedTime(StartTicks).TotalSeconds;

    private static readonly long StartTicks = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>Moves the clock by one frame of <paramref name="wallSeconds"/> (or the fixed frame time).</summary>
    public static void Advance(float wallSeconds)
    {
        var dt = FixedDelta ?? Math.Clamp(wallSeconds, 0f, 0.25f);
        Delta = dt;
        Now += dt;
        Frame++;
    }

    /// <summary>Starts the clock again at zero (tests).</summary>
    public static void Reset()
    {
        StartLocal = DateTime.Now;
        Now = 0;
        Delta = 0;
        Frame = 0;
    }
}
