/*
 * Checks when a behaviour's routines run, resume and stop. StartRoutine runs the body at once up
 * to its first yield; later frames resume it according to the yielded value, which may be a time
 * wait, null, end of frame, an async operation, a nested enumerator or another routine. Runner
 * writes what happens to Seen, with the clock's frame number where a wait ends, and the tests
 * compare those entries. The first step is frame 1, and t.Step advances 0.1 s of real time per
 * frame.
 */
using System.Collections;
using Platform;

namespace Platform.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Marks the late update inside the frame's log, so a test can see which waits ended before
        /// it and which after.
        /// </summary>
        protected override void OnLateUpdate() => Seen.Add("late");

        /// <summary>
        /// Yields whatever it is given, which lets one body serve the different kinds of wait.
        /// </summary>
        public IEnumerator Timed(string label, object wait)
        {
            Seen.Add(label + ":begin");
            yield return wait;
            Seen.Add(label + ":end@" + Clock.FrameCount);
        }

        public IEnumerator Outer()
        {
            Seen.Add("outer:1");
            // Yields the enumerator itself, not a started routine; the line after it runs only
            // once Inner has finished.
            yield return Inner();
            Seen.Add("outer:2@" + Clock.FrameCount);
        }

        private IEnumerator Inner()
        {
            Seen.Add("inner:1");
            yield return null;
            Seen.Add("inner:2@" + Clock.FrameCount);
        }

        /// <summary>
        /// Ticks once when started and once per frame after that, so a frozen tick count shows that
        /// it has stopped.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true)
            {
                Seen.Add("tick@" + Clock.FrameCount);
                yield return null;
            }
        }
    }

    /// <summary>
    /// Finishes only when the test sets IsDone, which puts the moment of completion under the
    /// test's control.
    /// </summary>
    private sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1f : 0f;
    }

    [Fact]
    public void Scaled_waits_are_blocked_at_time_scale_zero_while_unscaled_ones_run()
    {
        using var t = new TestHost();
        Runner r = new SceneObject("R").AddComponent<Runner>();
        t.Host.Clock.TimeScale = 0f;
        Routine scaled = r.StartRoutine(r.Timed("scaled", new WaitSeconds(0.25f)));
        Routine unscaled = r.StartRoutine(r.Timed("unscaled", new WaitUnscaledSeconds(0.25f)));
        Assert.Equal(new[] { "scaled:begin", "unscaled:begin" }, r.Seen);

        // Unscaled time reaches 0.2 s in frame 2 and 0.3 s in frame 3, the first value past 0.25.
        // Scaled time stands still for all twenty frames.
        t.Step(20);
        Assert.False(scaled.IsDone);
        Assert.True(unscaled.IsDone);
        Assert.Contains("unscaled:end@3", r.Seen);

        // A frame now counts 0.2 s: frame 21 brings the scaled wait to 0.2 and frame 22 to 0.4,
        // past its 0.25.
        t.Host.Clock.TimeScale = 2f;
        t.Step(2);
        Assert.True(scaled.IsDone);
        Assert.Contains("scaled:end@22", r.Seen);
    }

    [Fact]
    public void Waits_resume_at_their_phase_next_frame_end_of_frame_async_and_nested()
    {
        using var t = new TestHost();
        Runner r = new SceneObject("R").AddComponent<Runner>();
        // Uses up frame 1, so the waits started below resume in frame 2; clearing the list drops
        // that frame's "late" entry.
        t.Step();
        r.Seen.Clear();

        var op = new Operation();
        // A null yield waits for the next frame.
        r.StartRoutine(r.Timed("frame", null!));
        r.StartRoutine(r.Timed("eof", WaitEndOfFrame.Instance));
        r.StartRoutine(r.Timed("op", op));
        r.StartRoutine(r.Outer());
        Assert.Equal(new[] { "frame:begin", "eof:begin", "op:begin", "outer:1", "inner:1" }, r.Seen);

        t.Step();
        // Frame 2: next-frame wait and the inner routine resume before late update, end of frame after it.
        Assert.Equal(new[] { "frame:end@2", "inner:2@2", "outer:2@2", "late", "eof:end@2" }, r.Seen.Skip(5));

        op.IsDone = true;
        t.Step();
        // Five begin entries and five from frame 2 fill indexes 0 to 9, so the operation's end is
        // the next entry, ahead of this frame's late update.
        Assert.Equal("op:end@3", r.Seen[10]);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed_and_on_request()
    {
        using var t = new TestHost();
        Runner r = new SceneObject("R").AddComponent<Runner>();
        Routine a = r.StartRoutine(r.Forever());
        Routine b = r.StartRoutine(r.Forever());
        t.Step();
        // Two routines, each with one tick at its start and one in the frame.
        Assert.Equal(4, r.Seen.Count(s => s.StartsWith("tick", StringComparison.Ordinal)));

        r.StopRoutine(a);
        t.Step();
        Assert.True(a.IsDone);
        Assert.False(b.IsDone);

        // Takes effect at once, with no step needed. Activating the object again does not bring
        // the stopped routine back.
        r.SceneObject.SetActive(false);
        Assert.True(b.IsDone);
        r.SceneObject.SetActive(true);

        Routine c = r.StartRoutine(r.Forever());
        EngineObject.Destroy(r.SceneObject);
        // Taken after the new routine's first tick. The next frame must add nothing, neither a
        // tick nor a "late" from the behaviour itself.
        int before = r.Seen.Count;
        t.Step();
        Assert.True(c.IsDone);
        Assert.Equal(before, r.Seen.Count);
    }

    [Fact]
    public void Stopping_all_reaches_every_live_routine_of_a_behaviour_that_started_many()
    {
        using var t = new TestHost();
        Runner r = new SceneObject("R").AddComponent<Runner>();
        var live = new List<Routine>();
        for (int i = 0; i < 100; i++)
        {
            // Finished and live routines mixed, past several prunings of the behaviour's own list.
            Routine done = r.StartRoutine(r.Timed("done" + i, new WaitSeconds(0f)));
            live.Add(r.StartRoutine(r.Forever()));
            t.Step();
            Assert.True(done.IsDone);
        }

        r.StopAllRoutines();
        Assert.All(live, routine => Assert.True(routine.IsDone));
        // The done flags alone would not show a body that still runs, so one more frame has to
        // leave the tick count unchanged.
        int ticks = r.Seen.Count(s => s.StartsWith("tick", StringComparison.Ordinal));
        t.Step();
        Assert.Equal(ticks, r.Seen.Count(s => s.StartsWith("tick", StringComparison.Ordinal)));
    }

    [Fact]
    public void Routine_can_wait_for_another_routine()
    {
        using var t = new TestHost();
        Runner r = new SceneObject("R").AddComponent<Runner>();
        Routine inner = r.StartRoutine(r.Timed("inner", new WaitSeconds(0.3f)));
        Routine outer = r.StartRoutine(r.Timed("outer", inner));
        // Gives up after ten frames, well beyond the three that the inner wait needs.
        t.Until(() => outer.IsDone, 10);
        Assert.True(inner.IsDone);
        int i = r.Seen.FindIndex(s => s.StartsWith("inner:end", StringComparison.Ordinal));
        int o = r.Seen.FindIndex(s => s.StartsWith("outer:end", StringComparison.Ordinal));
        // Compares positions in the log and not frame numbers, because the outer routine may
        // finish in the same frame as the inner one.
        Assert.True(i >= 0 && o > i);
    }

    /// <summary>
    /// Float steps such as 0.1 are inexact, so their sum can land a hair beside the wait's end. The
    /// wait must still finish in the nominal frame, neither one late for a sum just short nor early
    /// for 0.35 s.
    /// </summary>
    public static TheoryData<string, float, float, float, int> FrameBoundaryWaits => new()
    {
        // label, dt, time scale, seconds, the frame in which the clock first reaches the wait's end
        { "0.3 s at 0.1", 0.1f, 1f, 0.3f, 3 },
        { "0.7 s at 0.1", 0.1f, 1f, 0.7f, 7 },
        { "0.5 s at 1/30", 1f / 30f, 1f, 0.5f, 15 },
        { "1 s at 0.02", 0.02f, 1f, 1f, 50 },
        { "0.3 s at 0.05 doubled", 0.05f, 2f, 0.3f, 3 },
        { "0.35 s at 0.1 waits for the 4th", 0.1f, 1f, 0.35f, 4 },
    };

    [Theory]
    [MemberData(nameof(FrameBoundaryWaits))]
    public void Waits_and_timed_destroys_ending_on_a_frame_boundary_end_in_that_frame(string label, float dt, float scale, float seconds, int frame)
    {
        using var t = new TestHost();
        Runner r = new SceneObject("R").AddComponent<Runner>();
        t.Host.Clock.TimeScale = scale;
        r.StartRoutine(r.Timed("scaled", new WaitSeconds(seconds)));
        // Converted to real time so that both waits end together: 0.3 s at double speed is 0.15 s
        // of real time, three frames of 0.05.
        r.StartRoutine(r.Timed("unscaled", new WaitUnscaledSeconds(seconds / scale)));
        var fx = new SceneObject("Fx");
        EngineObject.Destroy(fx, seconds);
        int destroyedIn = 0;

        // Runs one frame past the expected one, so a destroy that comes a frame late is still
        // recorded and named in the failure message.
        for (int i = 1; i <= frame + 1; i++)
        {
            t.Host.Step(dt);
            if (destroyedIn == 0 && fx.IsDestroyed)
            {
                destroyedIn = i;
            }
        }

        Assert.Contains("scaled:end@" + frame, r.Seen);
        Assert.Contains("unscaled:end@" + frame, r.Seen);
        Assert.True(frame == destroyedIn, label + ": destroyed in frame " + destroyedIn);
    }

    [Fact]
    public void An_unscaled_wait_started_during_a_pause_runs_on_real_time_across_the_resume()
    {
        using var t = new TestHost();
        Runner r = new SceneObject("R").AddComponent<Runner>();
        t.Host.Clock.TimeScale = 0f;
        // Frames keep counting at time scale zero, so the waits below start in frame 5.
        t.Step(5);
        t.Host.SendApplicationPause(true);
        r.StartRoutine(r.Timed("unscaled", new WaitUnscaledSeconds(0.3f)));
        r.StartRoutine(r.Timed("scaled", new WaitSeconds(0.3f)));

        t.Step(2);
        t.Host.SendApplicationPause(false);
        // From frame 8 on a frame adds 0.05 s of scaled time, so the scaled wait needs six frames,
        // 8 to 13, to reach 0.3.
        t.Host.Clock.TimeScale = 0.5f;
        t.Step(1);

        // Three real frames of 0.1 s after the start (frame 5); scaled time only starts at the resume.
        Assert.Contains("unscaled:end@8", r.Seen);
        Assert.DoesNotContain(r.Seen, s => s.StartsWith("scaled:end", StringComparison.Ordinal));
        t.Step(6);
        Assert.Contains("scaled:end@13", r.Seen);
    }
}
