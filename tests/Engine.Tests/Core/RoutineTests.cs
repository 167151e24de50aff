/*
 * Checks routines, the enumerators a component starts and the host advances frame by frame. Most
 * tests run Probe.Steps, which logs "step0" at once and one further entry after each wait, so the
 * length of the log tells how far a routine has come. Frame lengths are passed by hand, which
 * makes the timing exact. The tests cover waits, real and scaled time, early endings, a failing
 * step and nesting.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class RoutineTests
{
    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_later_steps_follow_their_waits()
    {
        using var host = new HeadlessHost();
        var p = host.World.CreateObject("o").AddComponent<Probe>();
        var log = new List<string>();
        // Three waits: null for one frame, half a second, then a condition that needs three
        // entries. Logging step2 makes the third entry, so the condition holds as soon as it is
        // waited on.
        var r = p.StartRoutine(p.Steps(log, null, new WaitForSeconds(0.5f), new WaitUntil(() => log.Count >= 3)));
        Assert.Equal(["step0"], log);
        host.Step(0.1f);                  // frame 1: the one-frame wait is over
        Assert.Equal("step1@1", log[^1]);
        host.StepFrames(4, 0.1f);         // frames 2-5: 0.4 s of the half second
        Assert.Equal(2, log.Count);
        host.Step(0.1f);                  // frame 6: 0.5 s passed
        Assert.Equal("step2@6", log[^1]);
        host.Step(0.1f);                  // the condition already holds: next frame
        Assert.Equal("step3@7", log[^1]);
        Assert.True(r.IsFinished);
    }

    [Fact]
    public void Real_time_waits_ignore_a_time_scale_of_zero_and_scaled_waits_stop()
    {
        using var host = new HeadlessHost();
        var p = host.World.CreateObject("o").AddComponent<Probe>();
        var real = new List<string>();
        var scaled = new List<string>();
        p.StartRoutine(p.Steps(real, new WaitForSecondsRealtime(0.25f)));
        p.StartRoutine(p.Steps(scaled, new WaitForSeconds(0.25f)));
        // The scale is set before the first frame, so no scaled time passes at all, while ten
        // frames of 0.05 s give 0.5 s of real time, past the 0.25 s wait.
        host.World.Time.TimeScale = 0f;
        host.StepFrames(10, 0.05f);
        // Two entries mean step0 and step1: the real-time wait ended. The scaled log still has
        // just step0.
        Assert.Equal(2, real.Count);
        Assert.Single(scaled);
        Assert.Equal(0f, host.World.Time.TimeSinceStart);
        Assert.Equal(0.5f, host.World.Time.RealtimeSinceStartup, 4);
    }

    public static TheoryData<string> Endings => new() { "switched off", "parent switched off", "destroyed", "stopped" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_ends_when_its_owner_goes_away(string how)
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("parent");
        var o = host.World.CreateObject("o", parent);
        var p = o.AddComponent<Probe>();
        var log = new List<string>();
        var r = p.StartRoutine(p.Steps(log, new WaitForSeconds(0.5f), null));
        switch (how)
        {
            case "switched off": o.SetActive(false); break;
            case "parent switched off": parent.SetActive(false); break;
            // The object goes at the end of the next frame; only 0.1 s of the 0.5 s wait has
            // passed by then, so no second step can slip in.
            case "destroyed": host.World.Destroy(o); break;
            case "stopped": p.StopRoutine(r); break;
        }
        // Two seconds, well past the half-second wait: a routine still alive would have logged
        // more.
        host.StepFrames(20, 0.1f);
        Assert.True(r.IsFinished);
        Assert.Equal(["step0"], log);
        o.SetActive(true);
        host.StepFrames(5, 0.1f);
        Assert.Equal(["step0"], log); // a routine cannot be resumed
    }

    [Fact]
    public void A_failing_step_is_logged_and_ends_only_that_routine()
    {
        using var host = new HeadlessHost();
        var p = host.World.CreateObject("o").AddComponent<Probe>();
        var good = new List<string>();
        p.StartRoutine(Failing());
        // Started after the failing routine, this one must go on past the frame in which that one
        // throws; its three entries are step0 to step2.
        p.StartRoutine(p.Steps(good, null, null));
        host.StepFrames(3);
        Assert.Equal(3, good.Count);
        Assert.Contains(host.Log.TextsOf(LogLevel.Error), l => l.Contains("broken on purpose"));

        static IEnumerator Failing()
        {
            // The wait moves the exception out of the StartRoutine call and into a frame.
            yield return null;
            throw new InvalidOperationException("broken on purpose");
        }
    }

    [Fact]
    public void A_nested_routine_runs_at_once_and_its_caller_resumes_after_it()
    {
        using var host = new HeadlessHost();
        var p = host.World.CreateObject("o").AddComponent<Probe>();
        var log = new List<string>();
        p.StartRoutine(Outer());
        Assert.Equal(["outer", "inner"], log);
        host.Step();
        // The inner routine's end and the outer one's next step fall in the same frame; returning
        // to the caller costs no extra frame.
        Assert.Equal(["outer", "inner", "inner done", "outer done"], log);

        IEnumerator Outer()
        {
            log.Add("outer");
            // Yielding an enumerator runs it as a nested routine, whose first step also happens
            // inside StartRoutine.
            yield return Inner();
            log.Add("outer done");
        }

        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }
    }
}
