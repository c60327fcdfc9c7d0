/*
 * Tests coroutines started on a behaviour: when each kind of wait resumes, and what stops a
 * routine. Setup gives a runtime with a host that has already been through one frame; the tests
 * start routines on it and step time by hand. Steps logs a line on either side of one wait, so the
 * log shows whether the wait is over.
 */
using System.Collections;
using Groundworks.Engine;

namespace Groundworks.Tests.Engine;

public class RoutineTests
{
    /// <summary>
    /// Empty on purpose: routines need a behaviour to own them, and this one adds no effects of its
    /// own.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    private static (Runtime rt, Host host) Setup()
    {
        var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        Host host = null!;
        rt.LoadSceneNow("s", s => host = s.CreateObject("host").AddComponent<Host>());
        rt.Frame(1 / 60f);
        return (rt, host);
    }

    private static IEnumerator Steps(List<string> log, Wait wait)
    {
        log.Add("begin");
        yield return wait;
        log.Add("after");
    }

    [Fact]
    public void Scaled_wait_stands_still_while_time_scale_is_zero_and_real_wait_does_not()
    {
        var (rt, host) = Setup();
        // Setup hands over ownership of the runtime, so the test disposes it through this
        // variable.
        using var _ = rt;
        var scaled = new List<string>();
        var real = new List<string>();
        host.StartRoutine(Steps(scaled, Wait.Seconds(0.5f)));
        host.StartRoutine(Steps(real, Wait.RealSeconds(0.5f)));
        Assert.Equal(new[] { "begin" }, scaled); // runs to its first yield at once

        // With the scale at 0 these 60 frames supply 1 s of real time, enough for the 0.5 s real
        // wait, and no scaled time at all.
        rt.Clock.TimeScale = 0;
        for (int i = 0; i < 60; i++)
            rt.Frame(1 / 60f);
        Assert.Equal(0f, rt.Clock.DeltaTime);
        Assert.Equal(new[] { "begin" }, scaled);
        Assert.Equal(new[] { "begin", "after" }, real);

        rt.Clock.TimeScale = 1;
        // 29 frames give 0.483 s, just short of 0.5; the 30th completes the wait. This also shows
        // that the paused second did not count.
        for (int i = 0; i < 29; i++)
            rt.Frame(1 / 60f);
        Assert.Equal(new[] { "begin" }, scaled);
        rt.Frame(1 / 60f);
        Assert.Equal(new[] { "begin", "after" }, scaled);
    }

    [Fact]
    public void Next_frame_and_end_of_frame_waits_resume_at_their_points()
    {
        var (rt, host) = Setup();
        using var _ = rt;
        var log = new List<string>();
        // Stops before the end of the frame, so both routines start mid-frame and EndFrame should
        // resume only the first.
        rt.Step(1 / 60f);
        host.StartRoutine(Steps(log, Wait.EndOfFrame));
        var other = new List<string>();
        host.StartRoutine(Steps(other, Wait.NextFrame));
        Assert.Equal(new[] { "begin" }, log);
        rt.EndFrame();
        Assert.Equal(new[] { "begin", "after" }, log);
        Assert.Equal(new[] { "begin" }, other);
        rt.Frame(1 / 60f);
        Assert.Equal(new[] { "begin", "after" }, other);
    }

    [Fact]
    public void Stopped_by_handle_and_a_routine_waiting_for_another()
    {
        var (rt, host) = Setup();
        using var _ = rt;
        var log = new List<string>();
        var r = host.StartRoutine(Steps(log, Wait.Seconds(0.1f)));
        host.StopRoutine(r);
        Assert.False(r.IsRunning);
        // 20 frames are 0.33 s, well past the 0.1 s wait, so "after" would be logged if the
        // routine still ran.
        for (int i = 0; i < 20; i++)
            rt.Frame(1 / 60f);
        Assert.Equal(new[] { "begin" }, log);

        var order = new List<string>();
        IEnumerator Inner() { yield return Wait.Seconds(0.2f); order.Add("inner"); }
        // Yielding a started routine makes the outer one wait until the inner has finished, 0.2 s
        // or about 12 frames later.
        IEnumerator Outer() { yield return host.StartRoutine(Inner()); order.Add("outer"); }
        host.StartRoutine(Outer());
        for (int i = 0; i < 20; i++)
            rt.Frame(1 / 60f);
        Assert.Equal(new[] { "inner", "outer" }, order);
    }

    [Fact]
    public void Deactivating_the_object_stops_every_one_of_its_routines()
    {
        var (rt, host) = Setup();
        using var _ = rt;
        var routines = new[]
        {
            host.StartRoutine(Steps(new List<string>(), Wait.Seconds(1f))),
            host.StartRoutine(Steps(new List<string>(), Wait.Seconds(1f))),
            host.StartRoutine(Steps(new List<string>(), Wait.Seconds(1f))),
        };
        // Three routines are used because stopping them while walking the host's collection could
        // skip some; one alone would not show it.
        host.SceneObject.SetActive(false);
        Assert.All(routines, r => Assert.False(r.IsRunning));
    }
}
