/*
 * Checks the order in which the host runs behaviour steps: create and enable, then start, update
 * and late update, with disable, destroy and application events in between. Probe components log
 * each step as "Name:Step", and the tests compare that log with an exact sequence, often after
 * Clear or Skip to leave out earlier entries. Other tests cover frame hooks, systems that outlive
 * a scene, and faults raised at the end of a frame. Finder, Thrower and StopsInStart are small
 * behaviours that look up, fail or stop at a chosen step.
 */
using Platform;

namespace Platform.Tests.Core;

public class LifecycleTests
{
    private sealed class Finder : Behaviour
    {
        public SceneObject? FoundInCreate;
        public bool OtherStartedBeforeMyCreate;

        protected override void OnCreate()
        {
            // Late is built after this object, so the lookup succeeds only if creation waits until
            // the whole scene has been built.
            FoundInCreate = SceneObject.FindInScene("Late");
            OtherStartedBeforeMyCreate = FoundInCreate?.GetComponent<Probe>() is { } p && Host!.Clock.FrameCount > 0;
        }
    }

    [Fact]
    public void Scene_build_makes_every_object_before_any_creation_and_every_creation_before_any_start()
    {
        using var t = new TestHost();
        t.Host.Scenes.RegisterBuiltIn("Level", _ =>
        {
            new SceneObject("A").AddComponent<Probe>();
            new SceneObject("Early").AddComponent<Finder>();
            new SceneObject("Late").AddComponent<Probe>();
        });

        t.Host.LoadSceneNow("Level");
        var finder = SceneObject.FindInScene("Early")!.GetComponent<Finder>()!;
        Assert.NotNull(finder.FoundInCreate);
        // Early has no entries because Finder is not a Probe. Creation and enabling run as a pair
        // for each object, in build order.
        Assert.Equal(new[] { "A:Create", "A:Enable", "Late:Create", "Late:Enable" }, t.Log);

        t.Step();
        // Skips the four creation entries. Start and update run together for each object, but late
        // updates wait until all the updates are done.
        Assert.Equal(new[] { "A:Start", "A:Update", "Late:Start", "Late:Update", "A:Late", "Late:Late" }, t.Log.Skip(4));
    }

    [Fact]
    public void Inactive_object_is_created_at_its_first_activation_and_started_in_the_next_update()
    {
        using var t = new TestHost();
        var panel = new SceneObject("Panel");
        panel.SetActive(false);
        var child = new SceneObject("Child");
        child.SetParent(panel);
        child.AddComponent<Probe>();

        // Two frames pass without an entry: a child under an inactive parent is not even created.
        t.Step(2);
        Assert.Empty(t.Log);

        panel.SetActive(true);
        Assert.Equal(new[] { "Child:Create", "Child:Enable" }, t.Log);

        t.Step();
        // The first two entries are Create and Enable; with the three expected here that makes
        // five, which is why the last check skips 5.
        Assert.Equal(new[] { "Child:Start", "Child:Update", "Child:Late" }, t.Log.Skip(2));

        panel.SetActive(false);
        // This frame adds nothing to the log, because the child is inactive while it runs.
        t.Step();
        panel.SetActive(true);
        t.Step();
        // Creation and start happen once; disable/enable follow activity.
        Assert.Equal(new[] { "Child:Disable", "Child:Enable", "Child:Update", "Child:Late" }, t.Log.Skip(5));
    }

    [Fact]
    public void Added_component_is_created_at_once_and_updates_follow_creation_order_skipping_disabled()
    {
        using var t = new TestHost();
        // B is made before A, so an update order based on names would fail the checks below.
        var b = new SceneObject("B").AddComponent<Probe>();
        var a = new SceneObject("A").AddComponent<Probe>();
        Assert.Equal(new[] { "B:Create", "B:Enable", "A:Create", "A:Enable" }, t.Log);
        t.Log.Clear();

        // Disabled before its first frame, so B is not started either; its start comes in the
        // first frame after it is enabled again.
        b.Enabled = false;
        t.Step();
        Assert.Equal(new[] { "B:Disable", "A:Start", "A:Update", "A:Late" }, t.Log);

        t.Log.Clear();
        b.Enabled = true;
        t.Step();
        // B was started later than A but still updates first, because its place comes from
        // creation and not from the start.
        Assert.Equal(new[] { "B:Enable", "B:Start", "B:Update", "A:Update", "B:Late", "A:Late" }, t.Log);
    }

    [Fact]
    public void Object_may_destroy_itself_in_its_creation_step_and_the_step_still_finishes()
    {
        using var t = new TestHost();
        bool ranAfterDestroy = false;
        var host = t.Host;
        // Inside Build, creation waits until the callback has ended. That is why OnCreateAction
        // can still be set after AddComponent, which outside a build would create the component at
        // once.
        host.Build(() =>
        {
            var o = new SceneObject("Self");
            o.AddComponent<Probe>().OnCreateAction = p =>
            {
                EngineObject.Destroy(p.SceneObject);
                ranAfterDestroy = true;
                Assert.False(p.SceneObject.IsAlive());
            };
        });

        Assert.True(ranAfterDestroy);
        t.Step();
        // There is no Enable or Start entry: an object destroyed while being created goes straight
        // from creation to destruction.
        Assert.Equal(new[] { "Self:Create", "Self:Destroy" }, t.Log);
        Assert.Empty(host.ActiveScene.Roots);
    }

    [Fact]
    public void Time_scale_zero_still_updates_with_zero_delta_and_application_events_reach_behaviours()
    {
        using var t = new TestHost();
        new SceneObject("P").AddComponent<Probe>();
        t.Host.Clock.TimeScale = 0f;
        t.Step();
        Assert.Equal(0f, t.Host.Clock.DeltaTime);
        // Unscaled time goes on at the full frame length while scaled time stands still.
        Assert.Equal(TestHost.Dt, t.Host.Clock.UnscaledDeltaTime);
        Assert.Contains("P:Update", t.Log);

        t.Host.Application.SetPaused(true);
        t.Host.Application.SetFocused(false);
        // Both events arrive during the calls themselves, with no further step.
        Assert.Equal(new[] { "P:Pause:True", "P:Focus:False" }, t.Log.TakeLast(2));
    }

    [Fact]
    public void Hooks_run_in_frame_order()
    {
        using var t = new TestHost();
        var order = new List<string>();
        var p = new SceneObject("P").AddComponent<Probe>();
        foreach (HostPhase phase in Enum.GetValues<HostPhase>())
        {
            // The loop variable is new in each round, so each hook records its own phase.
            t.Host.Hooks.Add(phase, () => order.Add(phase.ToString()));
        }

        // Added after the loop, so it runs behind the first Animation hook. It reports whether
        // updates had already happened by then.
        t.Host.Hooks.Add(HostPhase.Animation, () => order.Add("updates seen: " + t.Log.Contains("P:Update")));
        t.Step();
        Assert.Equal(new[] { "InputPoll", "EventDispatch", "Animation", "updates seen: True", "Layout", "FrameEnd" }, order);
    }

    [Fact]
    public void Systems_are_one_per_type_and_outlive_scene_changes()
    {
        using var t = new TestHost();
        t.Host.Scenes.RegisterBuiltIn("Next", _ => { });
        var list = t.Host.Systems.GetOrCreate(_ => new List<int> { 1 });
        t.Host.Scenes.LoadScene("Next");
        t.Step();
        // The second factory would build an empty list; getting the first instance back shows that
        // the type's existing system is returned.
        Assert.Same(list, t.Host.Systems.GetOrCreate(_ => new List<int>()));
        Assert.Null(t.Host.Systems.Get<string>());
    }

    [Fact]
    public void Exception_in_a_step_does_not_stop_the_frame_and_is_raised_at_its_end()
    {
        using var t = new TestHost();
        new SceneObject("Bad").AddComponent<Thrower>();
        new SceneObject("Good").AddComponent<Probe>();
        // The fault leaves Step only after the other behaviours have run, so Good still has its
        // late update, and the message names the step, the type and the object.
        var e = Assert.Throws<HostFaultException>(() => t.Step());
        Assert.Contains("OnUpdate of Thrower on 'Bad'", e.Message, StringComparison.Ordinal);
        Assert.Contains("Good:Late", t.Log);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Logs the start through the base class first and stops afterwards, so "S:Start" comes before
    /// the entry caused by stopping.
    /// </summary>
    public sealed class StopsInStart : Probe
    {
        public Action<StopsInStart> Stop = b => b.Enabled = false;

        protected override void OnStart()
        {
            base.OnStart();
            Stop(this);
        }
    }

    /// <summary>
    /// Each row holds a label for failure messages, the way to stop, and the log entry which that
    /// way must leave behind.
    /// </summary>
    public static TheoryData<string, Action<StopsInStart>, string> StopsInTheStartStep => new()
    {
        { "disables itself", b => b.Enabled = false, "S:Disable" },
        { "deactivates its object", b => b.SceneObject.SetActive(false), "S:Disable" },
        { "destroys itself", b => EngineObject.Destroy(b), "S:Destroy" },
    };

    [Theory]
    [MemberData(nameof(StopsInTheStartStep))]
    public void A_component_that_stops_in_its_start_step_gets_no_update(string label, Action<StopsInStart> stop, string last)
    {
        using var t = new TestHost();
        var o = new SceneObject("S");
        // AddComponent already runs the creation step, but the start waits for the next frame, so
        // the action is set in time.
        o.AddComponent<StopsInStart>().Stop = stop;
        t.Log.Clear();

        // Three frames, so that an update arriving late would be noticed too, not just one in the
        // starting frame.
        t.Step(3);

        Assert.True(t.Log.IndexOf("S:Start") == 0, label);
        Assert.True(t.Log.Contains(last), label);
        Assert.DoesNotContain("S:Update", t.Log);
        Assert.DoesNotContain("S:Late", t.Log);
    }
}
