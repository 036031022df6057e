/*
 * Checks how the engine destroys objects and components: an immediate request marks the target,
 * which stops counting as alive at once, and the next frame run by Step takes it out of the tree.
 * The tests build a small tree inside a TestHost, call EngineObject.Destroy, then query before the
 * step and read the tree and the event log after it. Probe components write entries such as
 * "Item1:Destroy" to that log, so a missing or extra entry shows what ran. The second class
 * compares many timed destroys with a schedule it works out for itself.
 */
using Platform;

namespace Platform.Tests.Core;

public class DestroyTests
{
    [Fact]
    public void Destroyed_object_is_absent_at_once_but_stays_in_the_tree_until_the_end_of_the_frame()
    {
        using var t = new TestHost();
        var list = new SceneObject("List");
        var items = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var item = new SceneObject("Item" + i);
            item.SetParent(list);
            item.AddComponent<Probe>();
            items.Add(item);
        }

        // Taken before the destroy, so the check below tests the component reference itself and
        // not the result of a query.
        Probe probe = items[1].GetComponent<Probe>()!;
        EngineObject.Destroy(items[1]);

        Assert.False(items[1].IsAlive());
        Assert.False(EngineObject.Alive(probe));
        Assert.Null(SceneObject.FindInScene("Item1"));
        Assert.Null(list.Find("Item1"));
        Assert.Equal(2, list.GetComponentsInChildren<Probe>().Length);
        // Code that trims surplus children walks a fixed index range: the marked child still counts.
        Assert.Equal(3, list.ChildCount);
        Assert.Same(items[1], list.GetChild(1));

        // No frame has run yet, so Item1 could get its first update only in this step. The missing
        // Update entry shows that a marked object is not updated in the frame that removes it.
        t.Step();
        Assert.Equal(2, list.ChildCount);
        Assert.Contains("Item1:Destroy", t.Log);
        Assert.DoesNotContain("Item1:Update", t.Log);
        Assert.Null(items[1].Parent);
    }

    /// <summary>Panel / Window / Hand, the hand with a probe.</summary>
    private static (SceneObject Panel, SceneObject Window, SceneObject Hand) PanelWindowHand()
    {
        var panel = new SceneObject("Panel");
        var window = new SceneObject("Window");
        window.SetParent(panel);
        var hand = new SceneObject("Hand");
        hand.SetParent(window);
        hand.AddComponent<Probe>();
        return (panel, window, hand);
    }

    [Fact]
    public void Child_moved_out_of_a_destroyed_parent_before_the_frame_ends_is_alive_again_and_survives()
    {
        using var t = new TestHost();
        (SceneObject panel, SceneObject window, SceneObject hand) = PanelWindowHand();
        // Other stays under the window as the counterpart to the hand: both are marked with their
        // parent, but only the hand is moved out.
        var other = new SceneObject("Other");
        other.SetParent(window);
        other.AddComponent<Probe>();

        EngineObject.Destroy(window);
        Assert.False(hand.IsAlive());
        // Destroying the window marked the hand too. Moving it under the living panel before the
        // step lifts that inherited mark.
        hand.SetParent(panel);
        Assert.True(hand.IsAlive());

        t.Step();
        Assert.True(hand.IsAlive());
        Assert.Same(hand, panel.Find("Hand"));
        Assert.False(other.IsAlive());
        Assert.Contains("Other:Destroy", t.Log);
        Assert.DoesNotContain("Hand:Destroy", t.Log);
        Assert.Equal(1, panel.ChildCount);
    }

    [Fact]
    public void Timed_destroy_waits_for_scaled_time_and_a_component_can_go_alone()
    {
        using var t = new TestHost();
        var o = new SceneObject("Fx");
        EngineObject.Destroy(o, 0.35f);
        // At scale 0 the ten frames add nothing to scaled time, so the full 0.35 s is still to run
        // afterwards.
        t.Host.Clock.TimeScale = 0f;
        t.Step(10);
        Assert.True(o.IsAlive());
        t.Host.Clock.TimeScale = 1f;
        // With frames of 0.1 s, three steps reach 0.3 s, short of 0.35 s; the fourth reaches 0.4 s
        // and the object goes.
        t.Step(3);
        Assert.True(o.IsAlive());
        t.Step();
        Assert.False(o.IsAlive());

        var keeper = new SceneObject("Keeper");
        var probe = keeper.AddComponent<Probe>();
        EngineObject.Destroy(probe);
        Assert.Null(keeper.GetComponent<Probe>());
        t.Step();
        Assert.True(keeper.IsAlive());
        Assert.Contains("Keeper:Destroy", t.Log);
    }

    [Fact]
    public void A_copied_effect_ends_its_seconds_after_it_starts()
    {
        using var t = new TestHost();
        SceneObject template = SceneObject.CreateDetached("Spark");
        template.AddComponent<DestroyAfter>().seconds = 0.25f;
        // The template is detached, so these 0.5 s of frames do not use up its 0.25 s, and it is
        // still alive at the end.
        t.Step(5);

        SceneObject copy = EngineObject.Instantiate(template);
        // Started by the first frame, then alive for 0.25 s of 0.1 s frames.
        t.Step(3);
        Assert.True(copy.IsAlive());
        t.Step();
        Assert.False(copy.IsAlive());
        Assert.True(template.IsAlive());
    }

    /// <summary>
    /// Each row holds a label for failure messages, whether the probe (true) or the whole hand
    /// (false) is destroyed, and the delay in seconds.
    /// </summary>
    public static TheoryData<string, bool, float> DestroysAfterTheParent => new()
    {
        { "object", false, 0f },
        { "component", true, 0f },
        { "timed object", false, 0.2f },
        { "timed component", true, 0.2f },
    };

    [Theory]
    [MemberData(nameof(DestroysAfterTheParent))]
    public void Explicit_destroy_of_a_child_after_its_parent_holds_when_the_child_is_moved_out(string label, bool component, float delay)
    {
        using var t = new TestHost();
        (SceneObject panel, SceneObject window, SceneObject hand) = PanelWindowHand();
        Probe probe = hand.GetComponent<Probe>()!;

        // The order matters: the hand is already marked through the window when its own request
        // arrives. Moving it out lifts the inherited mark, but the explicit request must still be
        // carried out.
        EngineObject.Destroy(window);
        EngineObject.Destroy(component ? probe : hand, delay);
        hand.SetParent(panel);
        // Four frames make 0.4 s, enough for the rows with a delay of 0.2 s.
        t.Step(4);

        Assert.True(t.Log.Contains("Hand:Destroy"), label);
        Assert.False(EngineObject.Alive(probe), label);
        // When only the probe was destroyed the hand lives on without it; when the hand was the
        // target it is gone as well.
        Assert.Equal(component, hand.IsAlive());
    }
}

public class TimedDestroyOrderTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(80)]
    public void Timed_destroys_fall_due_at_their_deadline_in_the_order_they_were_asked(int distinctDelays)
    {
        // A few delays used over and over (as effects do) or many distinct ones, asked over many frames,
        // some while time stands still: each object goes in the first frame whose end reaches its
        // deadline, those going together in the order asked.
        using var t = new TestHost();
        // The fixed seed gives the same delays and requests on each run, so a failure can be
        // repeated.
        var random = new System.Random(5);
        float[] delays = Enumerable.Range(0, distinctDelays).Select(i => 0.05f + (float)random.NextDouble() * 2f).ToArray();
        var expected = new List<(long Frame, int Asked, string Name)>();
        var asked = new List<(double Due, int Asked, string Name)>();
        for (int frame = 0; frame < 60; frame++)
        {
            // Time stands still in frames 5, 22, 39 and 56, yet objects are still asked for in
            // them.
            t.Host.Clock.TimeScale = frame % 17 == 5 ? 0f : 1f;
            for (int k = random.Next(6); k > 0; k--)
            {
                string name = "O" + asked.Count;
                var o = new SceneObject(name);
                o.AddComponent<Probe>();
                float delay = delays[random.Next(delays.Length)];
                EngineObject.Destroy(o, delay);
                // The count is read before the entry is added, so it equals the number in the
                // name: the first object is O0 with index 0.
                asked.Add((Clock.Deadline(t.Host.Clock.TimeAsDouble, delay), asked.Count, name));
            }

            t.Step();
            // After the step, picks the requests whose deadline has been reached and that are not
            // yet in the expected list. Adding inside the loop is allowed because the loop walks
            // asked, not expected.
            foreach (var a in asked.Where(a => a.Due <= t.Host.Clock.TimeAsDouble && expected.All(e => e.Asked != a.Asked)))
            {
                expected.Add((t.Host.Clock.FrameCount, a.Asked, a.Name));
            }
        }

        List<string> destroyed = t.Log.Where(l => l.EndsWith(":Destroy", StringComparison.Ordinal)).Select(l => l[..^":Destroy".Length]).ToList();
        Assert.Equal(expected.OrderBy(e => e.Frame).ThenBy(e => e.Asked).Select(e => e.Name), destroyed);
        // Guards against a run that proves little: about 2.5 requests a frame over 60 frames give
        // some 150, and the latest may still be pending.
        Assert.True(destroyed.Count > 100);
    }
}
