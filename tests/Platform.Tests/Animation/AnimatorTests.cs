/*
 * Checks how an Animator, its controller and LegacyAnimation advance clips and raise clip events,
 * by stepping a Host by hand with fixed frame times. The Animator tests start from Rig, which puts
 * a sink and an animator on one object, with a looping idle state and a triggered run state that
 * exits back to idle. A test sets a trigger or parameter, steps the host, then reads the sink's
 * Calls and the animator's state. Event times are therefore checked by counting frames.
 */
using Platform.Animation;

namespace Platform.Tests.Animation;

/// <summary>Receives animation events by name.</summary>
public sealed class EventSink : Behaviour
{
    /// <summary>
    /// Grows by one entry per received event, so its length shows how often events fired as well as
    /// which ones.
    /// </summary>
    public readonly List<string> Calls = new();

    public void callbackFinishAnimation() => Calls.Add("finish");

    /// <summary>
    /// The event's IntParameter arrives as the argument. Invariant formatting keeps the recorded
    /// text independent of the machine's culture.
    /// </summary>
    public void WithInt(int value) => Calls.Add("int " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

public class AnimatorTests
{
    private static (Host Host, Animator Animator, EventSink Sink) Rig(float clipLength, float eventTime, bool loop = false)
    {
        var host = new Host();
        var o = new SceneObject("Row");
        EventSink sink = o.AddComponent<EventSink>();
        Animator animator = o.AddComponent<Animator>();
        // The event finds its receiver by method name, so nameof keeps the string in step when the
        // sink's method is renamed.
        var clip = new AnimationClip("run", clipLength, loop).AddEvent(eventTime, nameof(EventSink.callbackFinishAnimation));
        var controller = new AnimatorController("stat row")
            .AddState("idle", new AnimationClip("idle", 1f, loop: true))
            .AddTriggeredClip("run", clip)
            .AddExitTransition("run", "idle");
        animator.Controller = controller;
        return (host, animator, sink);
    }

    /// <summary>
    /// The frame count is at / speed * 60: an event at 0.5 s takes 30 frames at speed 1, 15 at
    /// speed 2 and 60 at speed 0.5. The last case puts the event exactly on the clip's end.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f, 30)]
    [InlineData(2f, 1f, 0.5f, 15)]
    [InlineData(0.5f, 1f, 0.5f, 60)]
    [InlineData(1f, 1f, 1f, 60)]
    public void An_event_fires_once_when_its_clip_passes_its_time_at_any_speed(float speed, float length, float at, int framesToReach)
    {
        (Host host, Animator animator, EventSink sink) = Rig(length, at);
        animator.Speed = speed;
        animator.SetTrigger("run");
        // Stopping one frame short proves the event is not early. The frame that takes the trigger
        // already advances the clip, otherwise the event would come one frame later than counted.
        host.Step(framesToReach - 1, 1f / 60f);
        Assert.Empty(sink.Calls);
        host.Step(1f / 60f);
        Assert.Equal(["finish"], sink.Calls);
        // Four more seconds outlast the slowest case, which needs 2 s for the whole clip, so a
        // repeated event would show and the exit to idle has happened.
        host.Step(240, 1f / 60f);
        Assert.Equal(["finish"], sink.Calls);
        Assert.True(animator.IsInState("idle"));
    }

    [Fact]
    public void Game_time_scale_applies_and_an_inactive_animator_does_not_advance()
    {
        (Host host, Animator animator, EventSink sink) = Rig(1f, 0.5f);
        animator.SetTrigger("run");
        host.Clock.TimeScale = 0f;
        // Ten seconds of host time pass here, but scaled by zero they add nothing to the clip.
        host.Step(100, 0.1f);
        Assert.Empty(sink.Calls);

        host.Clock.TimeScale = 1f;
        // Reaches 0.4 s, just before the event at 0.5 s, so the 2 s that follow would fire it if
        // an inactive animator still advanced.
        host.Step(4, 0.1f);
        animator.SceneObject.SetActive(false);
        host.Step(20, 0.1f);
        Assert.Empty(sink.Calls);
    }

    [Fact]
    public void A_zero_length_clip_fires_its_events_on_the_next_animator_step()
    {
        (Host host, Animator animator, EventSink sink) = Rig(0f, 0f);
        var probe = animator.SceneObject.AddComponent<Tests.UI.Probe>();
        bool set = false;
        probe.OnTick = () =>
        {
            // The flag limits the trigger to the first tick; setting it again would replay the
            // clip and break the later check for a single call.
            if (!set)
            {
                animator.SetTrigger("run");
                set = true;
                Assert.Empty(sink.Calls);
            }
        };
        host.Clock.TimeScale = 0f;
        // One step must do both: the probe's tick sets the trigger, then the animator evaluates it
        // later in the same step. The time scale is zero, so the event may not depend on time
        // passing.
        host.Step(0.1f);
        Assert.Equal(["finish"], sink.Calls);
        host.Step(5, 0.1f);
        Assert.Equal(["finish"], sink.Calls);
    }

    [Fact]
    public void Reactivation_resets_to_the_entry_state_and_clears_pending_triggers()
    {
        (Host host, Animator animator, EventSink sink) = Rig(1f, 0.9f);
        animator.SetTrigger("run");
        host.Step(0.1f);
        Assert.True(animator.IsInState("run"));

        animator.SceneObject.SetActive(false);
        animator.SceneObject.SetActive(true);
        // The reset happens on activation itself, with no host step in between.
        Assert.True(animator.IsInState("idle"));
        Assert.Equal(0f, animator.StateTime);
        // Three seconds would carry an interrupted run past its event at 0.9 s. The trigger log
        // still holds the earlier trigger, since the reset leaves that history alone.
        host.Step(30, 0.1f);
        Assert.Empty(sink.Calls);
        Assert.Equal(["run"], animator.TriggerLog);
    }

    [Fact]
    public void ResetTrigger_cancels_a_trigger_and_parameters_gate_transitions()
    {
        (Host host, Animator animator, EventSink _) = Rig(1f, 0.5f);
        animator.SetTrigger("run");
        // Both calls come before a step, so the animator never sees the trigger set.
        animator.ResetTrigger("run");
        host.Step(0.1f);
        Assert.True(animator.IsInState("idle"));

        AnimatorController c = animator.Controller!;
        // The controller is already assigned to the animator, so a parameter and a transition
        // added now must still take effect.
        c.AddParameter("level", AnimatorParameterType.Int);
        c.Transitions.Add(new AnimatorTransition
        {
            From = "idle",
            To = "run",
            Conditions = { new AnimatorCondition { Parameter = "level", Mode = AnimatorConditionMode.Greater, Threshold = 2f } },
        });
        // Greater is strict: 2 does not pass a threshold of 2, while 3 does.
        animator.SetInteger("level", 2);
        host.Step(0.1f);
        Assert.True(animator.IsInState("idle"));
        animator.SetInteger("level", 3);
        host.Step(0.1f);
        Assert.True(animator.IsInState("run"));
    }

    [Fact]
    public void Looping_clip_fires_its_event_once_per_loop_and_controller_validation_names_the_fault()
    {
        (Host host, Animator animator, EventSink sink) = Rig(1f, 0.25f, loop: true);
        animator.SetTrigger("run");
        // 2.5 s of a 1 s loop passes the event at 0.25, 1.25 and 2.25 s, hence three calls. Rig
        // also adds an exit to idle, so the count shows that a looping clip does not take it.
        host.Step(25, 0.1f);
        Assert.Equal(3, sink.Calls.Count);

        // The trigger leads to a state that was not added. Assigning the controller is what
        // throws, before any step, and the message names that state.
        var bad = new AnimatorController("bad").AddState("a", null).AddTriggerTransition("go", "missing");
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => animator.Controller = bad);
        Assert.Contains("missing", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Legacy_animation_plays_a_named_clip_at_a_speed_until_its_end()
    {
        var host = new Host();
        var o = new SceneObject("Reward");
        EventSink sink = o.AddComponent<EventSink>();
        LegacyAnimation anim = o.AddComponent<LegacyAnimation>();
        var clip = new AnimationClip("reveal", 2f);
        clip.Events.Add(new AnimationEvent(1f, nameof(EventSink.WithInt)) { IntParameter = 4 });
        anim.AddClip(clip);
        Assert.Equal(2f, anim.GetClipLength("reveal"));
        // An unknown clip name is reported by the return value, not by an exception.
        Assert.False(anim.Play("nope"));

        Assert.True(anim.Play("reveal", speed: 2f));
        // At speed 2 a 0.1 s step covers 0.2 s of clip, so four steps reach 0.8 s, the fifth fires
        // the event at 1 s and the tenth reaches the 2 s end.
        host.Step(4, 0.1f);
        Assert.True(anim.IsPlayingClip("reveal"));
        Assert.Empty(sink.Calls);
        host.Step(0.1f);
        Assert.Equal(["int 4"], sink.Calls);
        host.Step(5, 0.1f);
        Assert.False(anim.IsPlaying);
    }
}
