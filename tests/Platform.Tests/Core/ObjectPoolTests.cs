/*
 * Exercises the scene's ObjectPool, which hands out copies of a template and takes them back for
 * reuse. The usual path is Take, change the copy, EngineObject.Destroy, step a frame, Take again;
 * the step matters because the tests look for the copy in the pool only after it. A returned copy
 * reads as destroyed while kept and comes back in the state it was made in, provided its own parts
 * are still there; otherwise it is dropped and a new one is made. MadeCount tells reuse from
 * creation, and KeptCount shows what is waiting. The last class repeats this over many random uses
 * of a single pool.
 */
using System.Collections;
using Gravelmoor.Testing;
using Platform;

namespace Platform.Tests.Core;

public class ObjectPoolTests
{
    /// <summary>A behaviour with state of every kind a copy restores: values, a list, a dictionary, an array, a reference.</summary>
    private sealed class Counter : Behaviour
    {
        public int Hits;
        public string Label = "fresh";
        public List<int> Seen = [1];
        public Dictionary<string, int> ByName = new(StringComparer.Ordinal) { ["a"] = 1 };
        public float[] Weights = [0.5f];
        public SceneObject? Made;
        /// <summary>
        /// Tests point this at an object outside the copy or at the copy itself, so both kinds of
        /// reference have to be put back.
        /// </summary>
        public SceneObject? Target;
        /// <summary>
        /// Describe prints this as raw bits, which keeps 0 and negative zero apart.
        /// </summary>
        public float Speed;
        /// <summary>
        /// Is itself part of the restored state, so it reads 1 after the start step of a reuse, not
        /// 2.
        /// </summary>
        public int Starts;
        public int Routines;

        /// <summary>
        /// `SceneObject` is this behaviour's own object here, so the lookup stays inside the copy
        /// and finds its own Part, not that of a sibling copy.
        /// </summary>
        protected override void OnCreate() => Made = SceneObject.Find("Part");

        protected override void OnStart() => Starts++;

        public IEnumerator Tick()
        {
            // Has no end of its own, so the count stops rising only when something outside stops
            // the routine, as the release of its object must.
            while (true)
            {
                Routines++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Builds the common template: a root with a Counter and one child, Part, with a Probe that
    /// writes lines such as "Part:Destroy" to the host's log. Both are detached, so scene searches
    /// see the copies and not the template.
    /// </summary>
    private static SceneObject Template()
    {
        SceneObject root = SceneObject.CreateDetached("Shot");
        root.AddComponent<Counter>();
        SceneObject part = SceneObject.CreateDetached("Part");
        part.SetParent(root, keepWorld: false);
        part.AddComponent<Probe>();
        return root;
    }

    [Fact]
    public void A_released_copy_leaves_the_tree_and_reads_destroyed_and_a_reused_one_starts_as_a_fresh_copy()
    {
        using var t = new TestHost();
        SceneObject template = Template();
        var parent = new SceneObject("Bullets");
        ObjectPool pool = t.Host.ActiveScene.Pool;
        SceneObject first = pool.Take(template, new Vector3(1f, 2f, 3f), Quaternion.Identity, parent.Transform);
        Counter counter = first.GetComponent<Counter>()!;
        SceneObject part = first.Find("Part")!;
        // Taken during the first use; it must stay dead even when the very same object is handed
        // out again.
        var handle = new ObjectHandle<SceneObject>(first);
        t.Step();
        Assert.Equal(1, counter.Starts);

        // From here the copy is dirtied in the ways a reuse has to undo: plain fields, collections
        // changed in place, a running routine, names, flags, positions, and objects and components
        // the template does not have.
        counter.Hits = 7;
        counter.Label = "used";
        counter.Seen.Add(2);
        counter.ByName["b"] = 2;
        counter.Weights[0] = 9f;
        counter.StartRoutine(counter.Tick());
        first.Name = "Renamed";
        part.SetActive(false);
        part.Transform.LocalPosition = new Vector3(5f, 5f, 5f);
        var added = new SceneObject("Added");
        added.AddComponent<Probe>();
        added.SetParent(first);
        first.AddComponent<Probe>();
        // The half second passes within the six frames of 0.1 s stepped next, so the timed destroy
        // is what returns the copy to the pool.
        EngineObject.Destroy(first, 0.5f);
        t.Step(6);

        // Gone from the tree, from searches and from the parent's children; every handle reads destroyed.
        Assert.Equal(1, pool.KeptCount);
        Assert.Equal(0, parent.ChildCount);
        Assert.Null(SceneObject.FindInScene("Shot(Clone)"));
        Assert.Null(SceneObject.FindComponent<Counter>(includeInactive: true));
        Assert.DoesNotContain(t.Host.ActiveScene.AllObjects(), o => o == first || o == part);
        Assert.True(first.IsDestroyed);
        Assert.True(part.IsDestroyed);
        Assert.False(counter.IsAlive());
        Assert.False(handle.IsAlive);
        Assert.True(added.IsDestroyed);
        // What was added during use is really destroyed: the extra object's probe logs under
        // "Added", and the one put on the root logs under the root's changed name. Part belongs to
        // the copy, so its probe must log no destroy.
        Assert.Contains("Added:Destroy", t.Log);
        Assert.Contains("Renamed:Destroy", t.Log);
        Assert.DoesNotContain("Part:Destroy", t.Log);
        // A routine that survived the release would raise this number during the next three
        // frames.
        int routinesAtRelease = counter.Routines;
        t.Step(3);
        Assert.Equal(routinesAtRelease, counter.Routines);

        SceneObject second = pool.Take(template, new Vector3(4f, 0f, 0f), Quaternion.Identity);
        // The object is the same but the use is new: the handle from the first use stays dead
        // while one made now is alive. Code holding an old handle therefore cannot reach the next
        // user's copy.
        Assert.Same(first, second);
        Assert.False(handle.IsAlive);
        Assert.True(new ObjectHandle<SceneObject>(second).IsAlive);
        Assert.Equal("Shot(Clone)", second.Name);
        // No parent is passed this time, so the copy is a root; its earlier place under Bullets is
        // not remembered.
        Assert.Null(second.Parent);
        Assert.Equal(new Vector3(4f, 0f, 0f), second.Transform.Position);
        // Part is the one child left, because the object parented during the first use did not
        // come back with the copy.
        Assert.Equal(1, second.ChildCount);
        Assert.True(part.ActiveSelf);
        Assert.Equal(Vector3.Zero, part.Transform.LocalPosition);
        Assert.Null(second.GetComponent<Probe>());
        Assert.Equal((0, "fresh"), (counter.Hits, counter.Label));
        Assert.Equal([1], counter.Seen);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, counter.ByName);
        Assert.Equal([0.5f], counter.Weights);
        Assert.Same(part, counter.Made);
        Assert.Same(counter, SceneObject.FindComponent<Counter>());

        // Its start step runs again before its first frame; the timed destroy of the first use does not reach it.
        t.Step(10);
        // The restore sets the counter back to zero and the start step adds one. A value of 2
        // would mean the field was not restored, and 0 that the reused copy was not started again.
        Assert.Equal(1, counter.Starts);
        Assert.True(second.IsAlive());
        Assert.Equal(1, pool.MadeCount);
    }

    [Theory]
    [InlineData("untouched", true)]
    [InlineData("component destroyed", false)]
    [InlineData("copy returned", false)]
    public void A_handle_to_a_component_of_a_reused_copy_lives_while_the_component_and_this_use_do(string change, bool lives)
    {
        using var t = new TestHost();
        SceneObject template = Template();
        ObjectPool pool = t.Host.ActiveScene.Pool;
        SceneObject copy = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        // One full round first, so the handle below is made during a second use, where object
        // identity alone no longer says which use it belongs to.
        EngineObject.Destroy(copy);
        t.Step();
        Assert.Same(copy, pool.Take(template, Vector3.Zero, Quaternion.Identity));
        Probe probe = copy.Find("Part")!.GetComponent<Probe>()!;
        var handle = new ObjectHandle<Probe>(probe);

        // "untouched" matches no case and leaves the copy in use.
        switch (change)
        {
            case "component destroyed": EngineObject.Destroy(probe); break;
            case "copy returned": EngineObject.Destroy(copy); break;
        }

        t.Step();
        // Both ways of asking must agree. Returning the copy ends the handle although the probe
        // component itself is kept along with it.
        Assert.Equal(lives, handle.InUse is not null);
        Assert.Equal(lives, handle.IsAlive);
    }

    [Fact]
    public void A_copy_whose_own_part_was_destroyed_is_removed_and_the_scene_takes_its_kept_copies_with_it()
    {
        using var t = new TestHost();
        SceneObject template = Template();
        ObjectPool pool = t.Host.ActiveScene.Pool;
        SceneObject broken = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        SceneObject whole = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        // The step after this lets the loss of Part take effect before the copy itself is
        // released, so the pool receives a copy that is already incomplete.
        EngineObject.Destroy(broken.Find("Part"));
        t.Step();
        EngineObject.Destroy(broken);
        EngineObject.Destroy(whole);
        t.Step();

        // Two copies were released but only the whole one is kept. The take below gets that one
        // back, which is why the made count stays at 2.
        Assert.Equal(1, pool.KeptCount);
        Assert.NotSame(broken, pool.Take(template, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(2, pool.MadeCount);
        Assert.Contains("Part:Destroy", t.Log);

        // Counted here so that entries logged from now on stand out.
        int destroys = t.Log.Count(l => l == "Part:Destroy");
        // The kept copy is in use again, so this take has to make a third. It is then returned,
        // which leaves one copy in the scene and one in the pool when the next scene loads.
        SceneObject again = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        EngineObject.Destroy(again);
        t.Step();
        t.Host.Scenes.RegisterBuiltIn("Next", _ => { });
        // Leaving the scene has to add at least one more "Part:Destroy" line to those counted
        // above.
        t.Host.LoadSceneNow("Next");
        Assert.True(t.Log.Count(l => l == "Part:Destroy") > destroys);
    }

    [Fact]
    public void Pooled_copies_under_a_destroyed_parent_go_back_to_the_pool()
    {
        using var t = new TestHost();
        SceneObject template = Template();
        var view = new SceneObject("View");
        SceneObject mark = t.Host.ActiveScene.Pool.Take(template, Vector3.Zero, Quaternion.Identity, view.Transform);
        // Only the parent is destroyed by name. The pooled copy below it reads as destroyed as
        // well, yet it is kept and handed out again instead of being lost with the parent.
        EngineObject.Destroy(view);
        t.Step();

        Assert.True(mark.IsDestroyed);
        Assert.Equal(1, t.Host.ActiveScene.Pool.KeptCount);
        Assert.Same(mark, t.Host.ActiveScene.Pool.Take(template, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Copies_of_one_template_in_use_together_each_get_back_their_own_parts_and_collections()
    {
        using var t = new TestHost();
        SceneObject template = Template();
        ObjectPool pool = t.Host.ActiveScene.Pool;
        // The different positions let the loop below tell the copies apart: X is 0 for the first
        // and 1 for the second.
        SceneObject[] copies = [pool.Take(template, Vector3.Zero, Quaternion.Identity), pool.Take(template, Vector3.One, Quaternion.Identity)];
        foreach (SceneObject copy in copies)
        {
            Counter counter = copy.GetComponent<Counter>()!;
            // In the second copy this now refers to a different copy, so the restore has to bring
            // back its own Part and not merely leave some live object there.
            counter.Made = copies[0];
            counter.Seen.Add(copy.Transform.Position.X > 0f ? 3 : 2);
            // Replaces the array instead of writing into it, so the restore cannot rely on the
            // array the copy was made with still being in the field.
            counter.Weights = [7f];
            EngineObject.Destroy(copy);
        }

        t.Step();
        SceneObject[] again = [pool.Take(template, Vector3.Zero, Quaternion.Identity), pool.Take(template, Vector3.Zero, Quaternion.Identity)];
        Assert.Equal(2, pool.MadeCount);
        // Which copy comes back first is left open; it is enough that both do. The checks below
        // therefore index the original array, not this one.
        Assert.True(again.Contains(copies[0]) && again.Contains(copies[1]));
        Counter[] counters = copies.Select(c => c.GetComponent<Counter>()!).ToArray();
        for (int i = 0; i < 2; i++)
        {
            Assert.Same(copies[i].Find("Part"), counters[i].Made);
            Assert.Equal([1], counters[i].Seen);
            Assert.Equal([0.5f], counters[i].Weights);
        }

        // Equal contents would also pass if both copies had been given one shared list or array,
        // and a change in one would then show up in the other.
        Assert.NotSame(counters[0].Seen, counters[1].Seen);
        Assert.NotSame(counters[0].Weights, counters[1].Weights);
    }

    /// <summary>
    /// The names select the cases of the switch in the test below.
    /// </summary>
    public static TheoryData<string> TemplateChanges => new() { "value", "negative zero", "text", "outside reference", "list", "name", "tag", "inactive part", "child", "component" };

    [Theory]
    [MemberData(nameof(TemplateChanges))]
    public void A_copy_made_after_its_template_changed_goes_back_to_how_it_was_made_and_so_does_the_earlier_one(string change)
    {
        using var t = new TestHost();
        SceneObject template = Template();
        var outside = new SceneObject("Outside");
        ObjectPool pool = t.Host.ActiveScene.Pool;
        SceneObject first = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        // Recorded before the template changes; this is what the first copy must return to later,
        // whatever the template looks like by then.
        string madeFirst = Describe(first);
        Counter onTemplate = template.GetComponent<Counter>()!;
        SceneObject templatePart = template.Find("Part")!;
        switch (change)
        {
            case "value": onTemplate.Hits = 5; break;
            // Negative zero compares equal to zero, so a check with == would miss this change;
            // only the bits differ.
            case "negative zero": onTemplate.Speed = -0f; break;
            case "text": onTemplate.Label = "other"; break;
            case "outside reference": onTemplate.Target = outside; break;
            case "list": onTemplate.Seen.Add(4); break;
            case "name": templatePart.Name = "Piece"; break;
            case "tag": templatePart.Tag = "Marked"; break;
            case "inactive part": templatePart.SetActive(false); break;
            case "child": SceneObject.CreateDetached("Extra").SetParent(template, keepWorld: false); break;
            case "component": template.AddComponent<Probe>(); break;
        }

        // The first copy is still in use, so this one is newly made, from the changed template.
        SceneObject second = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        string madeSecond = Describe(second);
        // Guards the test itself: if the change did not show in the text, the two comparisons at
        // the end could not tell the copies' states apart.
        Assert.NotEqual(madeFirst, madeSecond);
        foreach (SceneObject copy in new[] { first, second })
        {
            Counter counter = copy.GetComponent<Counter>()!;
            (counter.Hits, counter.Speed, counter.Label, counter.Target) = (9, 1f, "used", copy);
            counter.Seen.Clear();
            foreach (SceneObject part in copy.Children)
            {
                part.Name = "Renamed";
                part.Tag = "Used";
                // Flips the flag instead of clearing it, so a part that was made inactive is
                // disturbed too.
                part.SetActive(!part.ActiveSelf);
            }

            EngineObject.Destroy(copy);
        }

        t.Step();
        // Two takes bring both copies back in whichever order, and the made count of 2 confirms
        // that neither is new. The descriptions can then be read from the original variables.
        pool.Take(template, Vector3.Zero, Quaternion.Identity);
        pool.Take(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(2, pool.MadeCount);
        // Each copy goes back to its own making: the first to the old template, the second to the
        // changed one. Restoring from the template's present state would break the first.
        Assert.Equal(madeFirst, Describe(first));
        Assert.Equal(madeSecond, Describe(second));
    }

    /// <summary>The copy's own state as text: its counter's fields (the speed's bits), and each object with its tag, flag and components.</summary>
    private static string Describe(SceneObject copy)
    {
        Counter counter = copy.GetComponent<Counter>()!;
        // An object has exactly one transform, so asking for transforms lists the root and its
        // descendants once each. Inactive ones are included because a case switches a part off.
        IEnumerable<string> objects = copy.GetComponentsInChildren<Transform>(includeInactive: true).Select(x => x.SceneObject)
            .Select(o => $"{o.Name}/{o.Tag}/{o.ActiveSelf}/{string.Join('+', o.GetComponents<Component>().Select(c => c.GetType().Name))}");
        return $"{counter.Hits} {BitConverter.SingleToInt32Bits(counter.Speed)} {counter.Label} {counter.Target?.Name} [{string.Join(',', counter.Seen)}] "
               + $"{ReferenceEquals(counter.Made, copy.Find("Part"))} {string.Join(' ', objects)}";
    }

    [Theory]
    [InlineData("untouched")]
    [InlineData("children reordered")]
    [InlineData("child moved away and back")]
    [InlineData("object parented under it")]
    [InlineData("copy made under it")]
    [InlineData("pooled copy taken under it")]
    [InlineData("component added")]
    [InlineData("component added and destroyed")]
    public void A_copy_goes_back_with_its_own_children_in_order_and_nothing_the_game_added(string change)
    {
        using var t = new TestHost();
        SceneObject template = Template();
        // A second child gives the order of children something to get wrong.
        SceneObject.CreateDetached("Second").SetParent(template, keepWorld: false);
        SceneObject other = SceneObject.CreateDetached("Other");
        ObjectPool pool = t.Host.ActiveScene.Pool;
        SceneObject copy = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        // The second round starts from a copy that has already been returned once, so damage left
        // by the first restore would show here.
        for (int use = 0; use < 2; use++)
        {
            SceneObject part = copy.Find("Part")!;
            SceneObject? added = null;
            switch (change)
            {
                case "children reordered": copy.Find("Second")!.SetAsFirstSibling(); break;
                // Coming back puts Part behind Second, so the parts are complete but their order
                // is not as made.
                case "child moved away and back": part.SetParent((SceneObject?)null); part.SetParent(copy); break;
                case "object parented under it": (added = new SceneObject("Added")).SetParent(part); break;
                case "copy made under it": added = EngineObject.Instantiate(other, part.Transform); break;
                // This copy has another template of the same pool. It has to leave the tree when
                // the outer copy is returned, and it reads destroyed just like a plain added
                // object.
                case "pooled copy taken under it": added = pool.Take(other, part.Transform); break;
                case "component added": part.AddComponent<Probe>(); break;
                case "component added and destroyed": EngineObject.Destroy(copy.AddComponent<Probe>()); break;
            }

            // Lets a component destroy from the switch take effect before the copy itself is
            // released.
            t.Step();
            EngineObject.Destroy(copy);
            t.Step();
            Assert.True(added is null || added.IsDestroyed);
            Assert.Same(copy, pool.Take(template, Vector3.Zero, Quaternion.Identity));
            Assert.Equal(["Part", "Second"], copy.Children.Select(c => c.Name));
            // Exactly one probe, on Part: those added during use are gone and the one it was made
            // with is still there.
            Assert.Same(copy.Find("Part"), Assert.Single(copy.GetComponentsInChildren<Probe>(includeInactive: true)).SceneObject);
            Assert.Equal(0, copy.Find("Part")!.ChildCount);
        }
    }

    /// <summary>A component whose only state is a reference, so copies of one template can share its saved state.</summary>
    private sealed class Link : Behaviour
    {
        public SceneObject? To;
    }

    [Fact]
    public void A_copy_made_without_the_part_reference_its_template_had_goes_back_without_it()
    {
        using var t = new TestHost();
        SceneObject template = SceneObject.CreateDetached("Shot");
        Link onTemplate = template.AddComponent<Link>();
        SceneObject.CreateDetached("Part").SetParent(template, keepWorld: false);
        // The reference points inside the template, so a copy must translate it to its own Part;
        // the first copy is checked for that below.
        onTemplate.To = template.Find("Part");
        ObjectPool pool = t.Host.ActiveScene.Pool;
        SceneObject first = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        // Cleared between the two takes, so the copies differ in this one reference only.
        // Restoring the second by the first one's reference would hand it a Part it was not made
        // with.
        onTemplate.To = null;
        SceneObject second = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(first.Find("Part"), first.GetComponent<Link>()!.To);
        Assert.Null(second.GetComponent<Link>()!.To);
        EngineObject.Destroy(first);
        EngineObject.Destroy(second);
        t.Step();
        pool.Take(template, Vector3.Zero, Quaternion.Identity);
        pool.Take(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(2, pool.MadeCount);
        Assert.Same(first.Find("Part"), first.GetComponent<Link>()!.To);
        Assert.Null(second.GetComponent<Link>()!.To);
    }

    [Fact]
    public void Taking_and_releasing_a_kept_copy_allocates_nothing()
    {
        using var t = new TestHost();
        SceneObject template = Template();
        // The probe's step log makes texts.
        EngineObject.Destroy(template.Find("Part")!.GetComponent<Probe>());
        ObjectPool pool = t.Host.ActiveScene.Pool;
        var parent = new SceneObject("Bullets");
        // Warms up first, so that the first copy and growth of internal lists are paid for before
        // anything is measured.
        for (int i = 0; i < 50; i++)
        {
            EngineObject.Destroy(pool.Take(template, Vector3.Zero, Quaternion.Identity, parent.Transform));
            t.Step();
        }

        // What the frames themselves allocate (the harness's input and event systems) is not the pool's.
        long frames = Allocations.LeastOfThree(() => t.Host.Step(20, TestHost.Dt));
        // Runs the same twenty frames as the baseline, with one take and one release in each.
        // Equal totals therefore mean that the pool work added nothing.
        long cycles = Allocations.LeastOfThree(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                EngineObject.Destroy(pool.Take(template, new Vector3(i, 0f, 0f), Quaternion.Identity, parent.Transform));
                t.Host.Step(TestHost.Dt);
            }
        });
        Assert.Equal(frames, cycles);
    }
}

/// <summary>
/// Drives one pool through a long random sequence and predicts from the state of the previous copy
/// whether the next take reuses it.
/// </summary>
public class PooledCopyIntactTests
{
    [Fact]
    public void A_copy_is_kept_again_exactly_while_its_parts_stand_as_made_over_many_uses()
    {
        // Each use does one thing to a part, or nothing: moves a part away and leaves it there, moves it away and
        // back, destroys a part or a component, gives a part a rect transform, or adds something of its own.
        // A copy whose parts stand as made is taken again; any other is removed and the next take makes one.
        var host = new Host();
        // Three levels deep, Shot over Trail over Spark, so damage is also tried on a part that is
        // not a direct child of the copy.
        SceneObject template = SceneObject.CreateDetached("Shot");
        SceneObject trail = SceneObject.CreateDetached("Trail");
        trail.SetParent(template, keepWorld: false);
        SceneObject.CreateDetached("Spark").SetParent(trail, keepWorld: false);
        trail.AddComponent<Probe>();
        ObjectPool pool = host.ActiveScene.Pool;
        var elsewhere = new SceneObject("Elsewhere");
        // The fixed seed repeats the same sequence of uses, so the number in a failure message can
        // be looked up again.
        var random = new System.Random(9);
        SceneObject? previous = null;
        bool previousIntact = false;
        for (int use = 0; use < 200; use++)
        {
            // Read before the take so that the growth caused by it can be checked: starting from 4
            // it stays 4 after an intact copy and becomes 5 after a damaged one.
            int made = pool.MadeCount;
            SceneObject copy = pool.Take(template, Vector3.Zero, Quaternion.Identity);
            // Works in both directions: an intact copy must come back, and a damaged one must not.
            // The first use has no predecessor and is let through.
            Assert.True(previous is null || ReferenceEquals(copy, previous) == previousIntact, $"use {use}");
            Assert.Equal(previous is null || !previousIntact ? made + 1 : made, pool.MadeCount);

            SceneObject part = copy.GetChild(0);
            SceneObject spark = part.GetChild(0);
            bool intact = true;
            // Draws 0 to 7; 7 has no case and stands for a use that changes nothing.
            switch (random.Next(8))
            {
                case 0: spark.SetParent(elsewhere); intact = false; break;
                case 1: spark.SetParent(elsewhere); spark.SetParent(part); break;
                case 2: EngineObject.Destroy(spark); intact = false; break;
                case 3: EngineObject.Destroy(part.GetComponent<Probe>()!); intact = false; break;
                // Swaps the part's transform for another component, so the part no longer stands
                // as it was made although the object itself is still in place.
                case 4: spark.UseRectTransform(); intact = false; break;
                // Extra objects do not count as damage, since they are removed on return. Moving
                // the copy, as in the next case, is undone by the next take.
                case 5: new SceneObject("Added").SetParent(part); break;
                case 6: copy.Transform.Position = new Vector3(1f, 2f, 3f); break;
            }

            // Part destroys have to take effect before the copy is released, otherwise the copy
            // might still look intact when it is returned.
            host.Step(0.1f);
            EngineObject.Destroy(copy);
            host.Step(0.1f);
            (previous, previousIntact) = (copy, intact);
        }
    }
}
