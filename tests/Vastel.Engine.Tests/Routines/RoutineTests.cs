/*
 * Checks how routines are started, resumed, nested and stopped. `StartRoutine` runs an iterator to
 * its first yield during the call, and from then on one `World.ResumeRoutines` call stands for one
 * frame, so the tests drive time by hand and compare logs. `Counter` and `Steps` supply iterators
 * that log before they yield, which makes the log show how far a routine has got. The timing case
 * also sets the static `Time` clock and calls `Time.Advance` before each resume.
 */
using System.Collections;
using Vastel.Engine;

namespace Vastel.Engine.Tests.Routines;

[Collection("Frame clock")]
public class RoutineTests
{
    /// <summary>
    /// An empty behaviour that gives routines something to belong to.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    private static (World World, Host Host) Make()
    {
        var world = new World();
        var host = new GameObject("host", world: world).AddComponent<Host>();
        return (world, host);
    }

    /// <summary>
    /// Because it logs before yielding, n values take the starting step plus n - 1 resumes, and one
    /// more resume is needed to leave the loop and finish.
    /// </summary>
    private static IEnumerator Counter(List<int> log, int count)
    {
        for (var i = 0; i < count; i++)
        {
            log.Add(i);
            yield return i;
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_once_per_frame_with_its_current_value_readable()
    {
        var (world, host) = Make();
        var log = new List<int>();
        var routine = host.StartRoutine(Counter(log, 3));
        Assert.Equal([0], log);
        Assert.Equal(0, routine.Current);

        world.ResumeRoutines();
        Assert.Equal(1, routine.Current);
        world.ResumeRoutines();
        // The value 2 came on the second resume. This third one runs past the last yield and is
        // what sets `IsDone`.
        world.ResumeRoutines();
        Assert.True(routine.IsDone);
        Assert.Equal([0, 1, 2], log);
    }

    [Fact]
    public void A_routine_that_yields_another_waits_until_it_ends()
    {
        var (world, host) = Make();
        var order = new List<string>();
        // Started on its own, so the outer routine waits on a handle to a running routine rather
        // than on a bare iterator.
        var inner = host.StartRoutine(Steps(order, "inner", 3));

        IEnumerator Outer()
        {
            order.Add("outer waits");
            yield return inner;
            order.Add("outer resumes");
        }

        var outer = host.StartRoutine(Outer());
        // Five resumes are more than both routines need. The assertions check the order only, not
        // the frame in which the outer one wakes.
        for (var i = 0; i < 5; i++)
        {
            world.ResumeRoutines();
        }

        Assert.True(outer.IsDone);
        Assert.True(order.IndexOf("outer resumes") > order.LastIndexOf("inner"), string.Join(",", order));
    }

    [Fact]
    public void Nested_iterators_run_inline()
    {
        var (world, host) = Make();
        var order = new List<string>();

        IEnumerator Outer()
        {
            // A bare iterator is stepped as part of the outer routine, so its first entry is
            // logged during `StartRoutine` itself.
            yield return Steps(order, "nested", 2);
            order.Add("after");
        }

        var r = host.StartRoutine(Outer());
        Assert.Equal(["nested"], order);
        world.ResumeRoutines();
        // This resume ends the nested iterator and carries on in the outer one within the same
        // call, so "after" costs no extra frame.
        world.ResumeRoutines();
        Assert.Equal(["nested", "nested", "after"], order);
        Assert.True(r.IsDone);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    [InlineData("stop all")]
    public void Stopping_disabling_or_destroying_the_host_stops_its_routines(string how)
    {
        var world = new World();
        var parent = new GameObject("parent", world: world);
        var host = new GameObject("host", parent.Transform).AddComponent<Host>();
        var log = new List<int>();
        // A count of 100 cannot run out in two resumes, so `IsDone` can only come from the stop.
        var routine = host.StartRoutine(Counter(log, 100));

        switch (how)
        {
            case "disable": host.Enabled = false; break;
            // The host itself stays enabled here; losing its active parent must be enough to stop
            // the routine.
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": GameObject.Destroy(host.GameObject); break;
            default: host.StopAllRoutines(); break;
        }

        world.ResumeRoutines();
        world.ResumeRoutines();
        Assert.True(routine.IsDone);
        Assert.Equal([0], log);
    }

    [Fact]
    public void A_routine_that_stops_its_own_host_ends_quietly()
    {
        var (world, host) = Make();
        var after = false;

        IEnumerator StopsHost()
        {
            yield return null;
            // The stop arrives while this very routine is being stepped. A running iterator cannot
            // be interrupted, so the line after it still executes, and the world must cope with
            // the routine having been removed meanwhile.
            host.StopAllRoutines();
            after = true;
        }

        var r = host.StartRoutine(StopsHost());
        world.ResumeRoutines();
        world.ResumeRoutines();
        Assert.True(r.IsDone);
        Assert.True(after);
    }

    [Fact]
    public void A_throwing_routine_ends_without_stopping_the_others()
    {
        var (world, host) = Make();

        IEnumerator Broken()
        {
            yield return null;
            // Thrown on the first resume, not at the start. The exception must not escape
            // `ResumeRoutines`, or the test would fail there.
            throw new InvalidOperationException("boom");
        }

        var broken = host.StartRoutine(Broken());
        var log = new List<int>();
        // Started after the broken routine, yet it must still get its step in the frame in which
        // the other throws.
        var healthy = host.StartRoutine(Counter(log, 3));
        world.ResumeRoutines();
        world.ResumeRoutines();
        Assert.True(broken.IsDone);
        Assert.Equal([0, 1, 2], log);
        Assert.False(healthy.IsDone && log.Count < 3);
    }

    [Fact]
    public void WaitForSeconds_and_tweens_follow_the_fixed_frame_clock()
    {
        Time.Reset();
        // With a fixed delta the clock moves 0.1 s per `Advance`, whatever the argument, which is
        // why 0 is passed below.
        Time.FixedDelta = 0.1f;
        try
        {
            var (world, host) = Make();
            var values = new List<float>();
            var waited = false;

            IEnumerator Wait()
            {
                // 0.5 s at 0.1 s a frame is five frames: still waiting after the four in the loop,
                // done on the fifth.
                yield return new WaitForSeconds(0.5f);
                waited = true;
            }

            host.StartRoutine(Wait());
            // The tween reports its start value 0 during `StartRoutine`, then one value in each of
            // the four frames that make up 0.4 s. The fifth frame adds nothing, so five values are
            // expected.
            host.StartRoutine(Tween.Run(0f, 100f, 0.4f, Tween.QuadOut, values.Add));
            for (var i = 0; i < 4; i++)
            {
                Time.Advance(0f);
                world.ResumeRoutines();
                Assert.False(waited);
            }

            Time.Advance(0f);
            world.ResumeRoutines();
            Assert.True(waited);
            // Quadratic ease-out: 1-(1-t)^2 at t = 0.25, 0.5, 0.75, then exactly the end value.
            Assert.Equal([0f, 43.75f, 75f, 93.75f, 100f], values.Select(v => MathF.Round(v, 2)));
        }
        finally
        {
            // The clock is static, so the fixed step is cleared even when an assertion fails and
            // does not reach other tests.
            Time.FixedDelta = null;
        }
    }

    /// <summary>
    /// Like `Counter`, it logs before yielding, but it yields null and writes a name, so entries
    /// from several routines can share one list.
    /// </summary>
    private static IEnumerator Steps(List<string> order, string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            order.Add(name);
            yield return null;
        }
    }
}
