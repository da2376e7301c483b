/*
 * Pins down when a component's routines and delayed calls run, and what ends them. A test builds a
 * host with one or more Probe components, starts named routines or calls on them, then moves game
 * time on by whole frames (StepFrames) or by seconds (Advance). The results are frame numbers,
 * tick ids or counters that the callbacks write into captured locals, so nothing depends on the
 * wall clock. The scheduler's own counts are read as well where silence alone would not prove that
 * an entry is gone.
 */
using Tallowick.Platform;

namespace Tallowick.Tests.EngineLayer;

public class SchedulerTests
{
    /// <summary>
    /// An iterator body runs only when it is stepped, so the first entry shows when the scheduler
    /// took the first step and the second shows when the wait ended.
    /// </summary>
    private static IEnumerator<float> WaitThenMark(float wait, List<long> frames, Engine e)
    {
        frames.Add(e.FrameCount);
        yield return wait;
        frames.Add(e.FrameCount);
    }

    // At 60 frames a second a wait resumes in the first frame whose game time reaches start + wait:
    // 0.21 s is 12.6 frames, so frame 13; whole multiples of the step land on the frame they name.
    [Theory]
    [InlineData(0f, 0, 1)]
    [InlineData(1f / 60f, 0, 1)]
    [InlineData(0.1f, 0, 6)]
    [InlineData(0.21f, 0, 13)]
    [InlineData(0.5f, 0, 30)]
    [InlineData(1f, 0, 60)]
    [InlineData(0.21f, 5, 18)]   // started inside frame 5's update
    [InlineData(0f, 5, 6)]       // a zero wait never resumes in the frame that started it
    public void A_wait_resumes_in_the_first_frame_that_reaches_its_end(float wait, int startFrame, long resumeFrame)
    {
        using var host = Hosts.WithProbe(out var probe);
        var frames = new List<long>();
        // Frame 0 means before any stepping. Otherwise the start happens inside that frame's
        // update, and the equality test makes it happen once.
        if (startFrame == 0) probe.StartRoutine("w", WaitThenMark(wait, frames, host.Engine));
        else probe.OnUpdate = p => { if (p.Engine.FrameCount == startFrame) p.StartRoutine("w", WaitThenMark(wait, frames, p.Engine)); };

        host.StepFrames(startFrame == 0 ? 0 : startFrame);
        Assert.Equal([(long)startFrame], frames);   // the first step ran inside the starting call
        // Eighty more frames pass the latest expected resume, frame 60. The 0.21 s row begun in
        // frame 5 resumes at 5 + 13 = 18.
        host.StepFrames(80);
        Assert.Equal([startFrame, resumeFrame], frames);
    }

    /// <summary>
    /// Ends only when stopped from outside, so a tick after a stop proves the routine is still
    /// alive. The id tells routines apart in a shared list.
    /// </summary>
    private static IEnumerator<float> Ticker(List<int> ticks, int id)
    {
        while (true) { ticks.Add(id); yield return 0.1f; }
    }

    [Fact]
    public void StopRoutine_ends_only_the_routines_of_that_name_on_that_component()
    {
        Probe a = null!, b = null!;
        using var host = Hosts.With(_ => { a = new GameObject("A").AddComponent<Probe>(); b = new GameObject("B").AddComponent<Probe>(); });
        var ticks = new List<int>();
        a.StartRoutine("t", Ticker(ticks, 1));
        a.StartRoutine("u", Ticker(ticks, 2));
        b.StartRoutine("t", Ticker(ticks, 3));
        host.Advance(0.35);
        a.StopRoutine("t");
        Assert.False(a.IsRoutineRunning("t"));
        // Ticks from before the stop would hide the result, so only those of the next half second
        // count, time enough for about five per routine.
        ticks.Clear();
        host.Advance(0.5);
        Assert.DoesNotContain(1, ticks);
        // Id 2 shares the component but not the name, and id 3 shares the name but not the
        // component. Both must go on.
        Assert.Contains(2, ticks);
        Assert.Contains(3, ticks);
    }

    [Fact]
    public void A_routine_that_restarts_itself_by_name_keeps_exactly_one_instance()
    {
        using var host = Hosts.WithProbe(out var probe);
        var rounds = 0;
        // Starts its successor while it is itself still the running "round", so the old instance
        // must give way without taking the new one with it.
        IEnumerator<float> Round()
        {
            rounds++;
            yield return 0.25f;
            probe.StartRoutine("round", Round());
            yield break;
        }
        probe.StartRoutine("round", Round());
        for (var s = 0; s < 8; s++)
        {
            host.Advance(0.5);
            // Two would mean an old instance lingers, and zero that the restart was lost.
            Assert.Equal(1, host.Engine.Scheduler.RunningRoutineCount);
            Assert.True(probe.IsRoutineRunning("round"));
        }
        // Four seconds hold 16 waits of 0.25 s, and the start adds one round: 17, with one either
        // way for frame rounding.
        Assert.InRange(rounds, 16, 18); // one round per quarter second over four seconds
    }

    [Fact]
    public void A_routine_stopped_from_inside_its_own_step_goes_no_further()
    {
        using var host = Hosts.WithProbe(out var probe);
        var steps = 0;
        IEnumerator<float> Body()
        {
            steps++;
            yield return 0f;
            // The second step stops its own routine and still reaches a yield. That yield must not
            // be scheduled, or the count would become 3 within the five frames.
            steps++;
            probe.StopRoutine("r");
            yield return 0f;
            steps++;
        }
        probe.StartRoutine("r", Body());
        host.StepFrames(5);
        Assert.Equal(2, steps);
        Assert.Equal(0, host.Engine.Scheduler.RunningRoutineCount);
    }

    /// <summary>
    /// The parent and scene cases act above the probe's own object, so they check that the ending
    /// reaches down to it.
    /// </summary>
    public enum Ending { StopAll, Disable, DeactivateObject, DeactivateParent, DestroyComponent, DestroyObject, DestroyParent, LoadScene }

    [Theory]
    [InlineData(Ending.StopAll)]
    [InlineData(Ending.Disable)]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.DestroyComponent)]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyParent)]
    [InlineData(Ending.LoadScene)]
    public void Ending_a_component_ends_its_routines_and_calls_for_good(Ending how)
    {
        Probe probe = null!;
        GameObject parent = null!;
        using var host = Hosts.With(_ =>
        {
            parent = new GameObject("Parent");
            probe = new GameObject("P", parent).AddComponent<Probe>();
        });
        // Gives LoadScene(1) a scene to go to, one without the probe.
        host.Engine.Register(1, "Other", _ => new GameObject("Other"));
        var ticks = new List<int>();
        var calls = 0;
        probe.StartRoutine("t", Ticker(ticks, 1));
        probe.Invoke("once", 0.5f, () => calls++);
        // Adds 100 where the single call adds 1, so a wrong total tells which fired: 201 is two
        // repeats and the single call.
        probe.InvokeRepeating("rep", 0.1f, 0.1f, () => calls += 100);
        // Ends before the first call is due at 0.1 s, so calls is still 0. Only the ticker's first
        // tick has to be cleared.
        host.Advance(0.05);
        ticks.Clear();

        switch (how)
        {
            case Ending.StopAll: probe.StopAllRoutines(); probe.CancelAllInvokes(); break;
            case Ending.Disable: probe.Enabled = false; break;
            case Ending.DeactivateObject: probe.GameObject.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.DestroyComponent: probe.Destroy(); break;
            case Ending.DestroyObject: probe.GameObject.Destroy(); break;
            case Ending.DestroyParent: parent.Destroy(); break;
            case Ending.LoadScene: host.Engine.LoadScene(1); break;
        }
        host.Advance(0.3);
        // Coming back does not bring them back.
        if (how == Ending.Disable) probe.Enabled = true;
        if (how == Ending.DeactivateObject) probe.GameObject.SetActive(true);
        if (how == Ending.DeactivateParent) parent.SetActive(true);
        // Runs well past the 0.5 s of the single call, so one that was merely paused would show up
        // here.
        host.Advance(1);

        Assert.Empty(ticks);
        Assert.Equal(0, calls);
        // Silence is not enough: the entries must also have left the scheduler.
        Assert.Equal(0, host.Engine.Scheduler.RunningRoutineCount);
        Assert.Equal(0, host.Engine.Scheduler.PendingCallCount);
    }

    [Fact]
    public void Nothing_starts_on_an_inactive_component_and_a_warning_says_so()
    {
        using var host = Hosts.WithProbe(out var probe);
        probe.Enabled = false;
        var calls = 0;
        probe.StartRoutine("r", Ticker(new List<int>(), 1));
        // On an active component a zero delay fires inside the call, so a count of 0 right
        // afterwards shows the call was refused.
        probe.Invoke("c", 0f, () => calls++);
        Assert.Equal(0, calls);
        Assert.Equal(0, host.Engine.Scheduler.RunningRoutineCount);
        Assert.Equal(2, host.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("inactive")));
    }

    // Calls at 60 frames a second: which frames fire within the first 80.
    [Theory]
    [InlineData(0f, -1f, new long[] { 0 })]                 // at once, inside the call
    [InlineData(0.21f, -1f, new long[] { 13 })]
    [InlineData(0f, 0.5f, new long[] { 0, 30, 60 })]
    [InlineData(0.25f, 0.5f, new long[] { 15, 45, 75 })]
    [InlineData(1f / 60f, 1f / 60f * 20, new long[] { 1, 21, 41, 61 })]
    public void Delayed_and_repeating_calls_fire_on_their_frames(float delay, float rate, long[] expected)
    {
        using var host = Hosts.WithProbe(out var probe);
        var fired = new List<long>();
        // A negative rate in the table selects the single call.
        if (rate < 0) probe.Invoke("c", delay, () => fired.Add(host.Engine.FrameCount));
        else probe.InvokeRepeating("c", delay, rate, () => fired.Add(host.Engine.FrameCount));
        // A zero delay has already fired in frame 0, before any stepping. A longer one has not.
        Assert.Equal(delay <= 0 ? [0L] : [], fired);
        host.StepFrames(80);
        Assert.Equal(expected, fired);
    }

    [Fact]
    public void CancelInvoke_by_name_stops_only_that_call_even_from_inside_it()
    {
        using var host = Hosts.WithProbe(out var probe);
        int a = 0, b = 0;
        // Fires at 0, 0.1 and 0.2 s and cancels itself during the third call, while the scheduler
        // is still running it.
        probe.InvokeRepeating("a", 0f, 0.1f, () => { if (++a == 3) probe.CancelInvoke("a"); });
        probe.InvokeRepeating("b", 0f, 0.1f, () => b++);
        host.Advance(1.0);
        Assert.Equal(3, a);
        // One call at once and ten more at 0.1 s steps make 11, or 10 if rounding pushes the last
        // past the end.
        Assert.InRange(b, 10, 11);
        Assert.False(probe.IsInvoking("a"));
        Assert.True(probe.IsInvoking("b"));
        probe.CancelInvoke("b");
        var before = b;
        host.Advance(0.5);
        Assert.Equal(before, b);
    }

    [Fact]
    public void A_repeating_call_needs_a_positive_rate()
    {
        using var host = Hosts.WithProbe(out var probe);
        // A zero rate is refused with an exception, whereas an inactive component only earns a
        // warning.
        Assert.Throws<ArgumentOutOfRangeException>(() => probe.InvokeRepeating("x", 0f, 0f, () => { }));
    }
}
