/*
 * Covers corner cases where destroying, activating, moving and copying scene objects meet. Each
 * test builds its own TestHost and a few named objects, changes them, and checks the result
 * through lookups, references or the Probe event log. Holder gathers the kinds of field a copy has
 * to handle and also offers a routine that counts its ticks, while AccountView pairs a type marked
 * as not serialized with a plain record. Where a test calls Step, the checks before and after it
 * separate what happens at once from what waits for a frame.
 */
using System.Collections;
using Platform;

namespace Platform.Tests.Core;

public class EdgeCaseTests
{
    /// <summary>
    /// Has fields that refer to an object, to the component itself, to a child's component, and to
    /// references held in a list, an array and a nested record.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public SceneObject? Obj;
        public Holder? Self;
        public Probe? Child;
        public List<Probe?> List = new();
        public Probe?[] Arr = new Probe?[1];
        public Inner Nested = new();
        public int Ticks;

        /// <summary>
        /// Never ends by itself, so a tick count that stops growing means that the routine was
        /// stopped from outside.
        /// </summary>
        public IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    public sealed class Inner
    {
        public SceneObject? Ref;
    }

    /// <summary>An asset-like record the engine is told not to treat as plain data.</summary>
    [Platform.Json.NotSerialized]
    public sealed class AccountLike
    {
        public int Gold;
    }

    /// <summary>
    /// Holds one reference of each kind, so a single copy shows both outcomes: the marked account
    /// is shared and the plain record is duplicated.
    /// </summary>
    public sealed class AccountView : Behaviour
    {
        public AccountLike? Account;
        public Inner Plain = new();
    }

    [Fact]
    public void Instantiate_shares_objects_of_engine_marked_types_and_copies_plain_records()
    {
        using var t = new TestHost();
        var account = new AccountLike { Gold = 5 };
        AccountView view = new SceneObject("View").AddComponent<AccountView>();
        view.Account = account;
        AccountView copy = EngineObject.Instantiate(view);
        Assert.Same(account, copy.Account);
        Assert.NotSame(view.Plain, copy.Plain);
    }

    [Fact]
    public void Lookups_and_queries_skip_marked_objects_and_child_count_keeps_them()
    {
        using var t = new TestHost();
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        a.SetParent(root);
        a.AddComponent<Probe>();
        var b = new SceneObject("B");
        // B is never destroyed directly; it counts as dead below because its parent A is marked.
        b.SetParent(a);
        EngineObject.Destroy(a);
        Assert.False(b.IsAlive());
        Assert.Null(SceneObject.FindInScene("A"));
        Assert.Null(SceneObject.FindInScene("B"));
        Assert.Null(SceneObject.FindInScene("Root/A"));
        Assert.Null(root.Find("A/B"));
        Assert.Null(root.GetComponentInChildren<Probe>(true));
        Assert.Null(SceneObject.FindComponent<Probe>());
        // The tree itself is unchanged until the step: the marked A is still counted and can be
        // reached by index, though lookups by name or component no longer return it.
        Assert.Equal(1, root.ChildCount);
        Assert.Same(a, root.GetChild(0));
        t.Step();
        Assert.Equal(0, root.ChildCount);
    }

    [Fact]
    public void Reparented_child_keeps_its_routines()
    {
        using var t = new TestHost();
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        a.SetParent(root);
        Holder h = a.AddComponent<Holder>();
        var c = new SceneObject("C");
        c.SetParent(a);
        Holder hc = c.AddComponent<Holder>();
        hc.StartRoutine(hc.Tick());
        t.Step();
        // Baseline taken while A is still alive; a higher count after the move shows that the
        // routine kept running on C.
        int before = hc.Ticks;
        EngineObject.Destroy(a);
        // C must leave A before the next step, while A is marked but not yet removed. Holder h
        // stays on A and dies with it.
        c.SetParent(root);
        t.Step(2);
        Assert.True(hc.IsAlive());
        Assert.True(hc.Ticks > before);
        Assert.False(h.IsAlive());
    }

    [Fact]
    public void Component_deactivated_before_its_first_frame_starts_when_activated_later()
    {
        using var t = new TestHost();
        var a = new SceneObject("A");
        a.AddComponent<Probe>();
        // Deactivated before any frame has run, so the component has been created but not started.
        a.SetActive(false);
        t.Step(2);
        Assert.DoesNotContain("A:Start", t.Log);
        a.SetActive(true);
        t.Step();
        Assert.Equal(1, t.Log.Count(s => s == "A:Start"));
        // A missing Update entry would give index -1 and fail as well, so this also shows that the
        // update ran.
        Assert.True(t.Log.IndexOf("A:Start") < t.Log.IndexOf("A:Update"));
    }

    [Fact]
    public void Instantiate_remaps_every_kind_of_inner_reference_and_under_an_inactive_parent_is_lazy()
    {
        using var t = new TestHost();
        var outside = new SceneObject("Outside");
        // Template and child are detached, so the probe on Kid has logged no creation by the time
        // the copy is made.
        var tpl = SceneObject.CreateDetached("T");
        var child = SceneObject.CreateDetached("Kid");
        child.SetParent(tpl);
        Probe kidProbe = child.AddComponent<Probe>();
        Holder h = tpl.AddComponent<Holder>();
        h.Obj = child;
        h.Self = h;
        h.Child = kidProbe;
        h.List.Add(kidProbe);
        h.Arr[0] = kidProbe;
        // Outside is not part of the template, so the copied record must be a new object that
        // still points to this same one.
        h.Nested.Ref = outside;

        var parent = new SceneObject("P");
        parent.SetActive(false);
        // Copying a component copies its whole object and returns the matching component of the
        // copy.
        Holder copy = EngineObject.Instantiate(h, parent);
        Assert.Equal("T(Clone)", copy.Name);
        Assert.Same(copy, copy.Self);
        Assert.Same(copy.SceneObject.Find("Kid"), copy.Obj);
        Assert.NotSame(child, copy.Obj);
        Assert.Same(copy.Obj!.GetComponent<Probe>(), copy.Child);
        Assert.Same(copy.Child, copy.List[0]);
        Assert.Same(copy.Child, copy.Arr[0]);
        Assert.NotSame(h.List, copy.List);
        Assert.NotSame(h.Nested, copy.Nested);
        Assert.Same(outside, copy.Nested.Ref);
        // The copy and its references are complete by now, but creation waits until the inactive
        // parent is activated.
        Assert.DoesNotContain("Kid:Create", t.Log);
        parent.SetActive(true);
        Assert.Contains("Kid:Create", t.Log);
    }

    [Fact]
    public void Global_find_prefers_the_active_duplicate_and_destroyed_component_is_gone_from_queries()
    {
        using var t = new TestHost();
        var x1 = new SceneObject("X");
        // The inactive X was made first, so a lookup that just took the first match would return
        // the wrong one.
        x1.SetActive(false);
        var x2 = new SceneObject("X");
        Assert.Same(x2, SceneObject.FindInScene("X"));
        Probe p = x2.AddComponent<Probe>();
        EngineObject.Destroy(p);
        // There is no step here: the component is gone from queries as soon as it is marked, while
        // its object stays.
        Assert.False(p.IsAlive());
        Assert.Null(x2.GetComponent<Probe>());
        Assert.Null(x2.GetComponentInChildren<Probe>());
    }
}
