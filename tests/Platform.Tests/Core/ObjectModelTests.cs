/*
 * Checks how scene objects are found by name and path, queried for components, parented and
 * reordered, and how euler rotations convert. The tests that need a scene create a TestHost first;
 * objects made with `new SceneObject` then join its active scene without being handed to it, so
 * the host has to exist before the first object. No frame is stepped here: tree changes,
 * activation and the transform swap are read straight after the call that makes them.
 */
using Platform;

namespace Platform.Tests.Core;

public class ObjectModelTests
{
    /// <summary>
    /// Has no state, so the query tests tell markers apart by instance alone.
    /// </summary>
    private sealed class Marker : Behaviour
    {
    }

    /// <summary>
    /// Is not added to an object here, which makes it the type whose query comes back null.
    /// </summary>
    private sealed class Collider : Component
    {
    }

    [Fact]
    public void Global_find_sees_active_objects_only_while_paths_see_inactive_children()
    {
        using var t = new TestHost();
        var canvas = new SceneObject("Canvas");
        var main = new SceneObject("MainPanel");
        main.SetParent(canvas);
        var block = new SceneObject("Panel-TouchBlock");
        block.SetParent(main);
        block.SetActive(false);

        Assert.Null(SceneObject.FindInScene("Panel-TouchBlock"));
        // A path with slashes reaches the inactive leaf that the bare name above could not.
        Assert.Same(block, SceneObject.FindInScene("Canvas/MainPanel/Panel-TouchBlock"));
        Assert.Same(block, canvas.Find("MainPanel/Panel-TouchBlock"));
        Assert.Same(block, canvas.Transform.Find("MainPanel/Panel-TouchBlock")!.SceneObject);
        Assert.Same(main, block.Find(".."));
        // Name matching is case-sensitive, and a path whose last segment is absent gives null, not
        // the deepest object reached.
        Assert.Null(canvas.Find("mainpanel/Panel-TouchBlock"));
        Assert.Null(canvas.Find("MainPanel/Panel-TouchBlock/Missing"));

        // With the root inactive the bare name "Canvas" finds nothing, yet a path can still start
        // from that root and pass through it.
        canvas.SetActive(false);
        Assert.Null(SceneObject.FindInScene("Canvas"));
        Assert.Same(block, SceneObject.FindInScene("Canvas/MainPanel/Panel-TouchBlock"));
    }

    [Fact]
    public void Path_lookup_prefers_active_duplicates_and_falls_back_when_the_rest_of_the_path_fails()
    {
        using var t = new TestHost();
        var root = new SceneObject("Root");
        var hiddenA = new SceneObject("A");
        hiddenA.SetParent(root);
        hiddenA.SetActive(false);
        // Leaf exists only under the hidden A, so "A/Leaf" cannot be completed through the shown
        // one.
        new SceneObject("Leaf").SetParent(hiddenA);
        var shownA = new SceneObject("A");
        shownA.SetParent(root);

        // The hidden A is the earlier sibling, yet the active one wins. For "A/Leaf" that
        // preference gives way, because the active A has no Leaf and the lookup goes on to the
        // hidden one.
        Assert.Same(shownA, root.Find("A"));
        Assert.Same(hiddenA, root.Find("A/Leaf")!.Parent);
    }

    [Fact]
    public void Component_queries_go_self_first_then_depth_first_and_include_inactive_on_request()
    {
        using var t = new TestHost();
        var top = new SceneObject("Top");
        var first = new SceneObject("First");
        first.SetParent(top);
        var deep = new SceneObject("Deep");
        deep.SetParent(first);
        var second = new SceneObject("Second");
        second.SetParent(top);
        // Deep keeps its own active flag but sits under an inactive object, so default queries
        // skip its marker.
        first.SetActive(false);
        var mDeep = deep.AddComponent<Marker>();
        var mSecond = second.AddComponent<Marker>();

        Assert.Same(mSecond, top.GetComponentInChildren<Marker>());
        Assert.Same(mDeep, top.GetComponentInChildren<Marker>(includeInactive: true));
        // Deep comes before Second although it lies one level lower: First's whole subtree is
        // walked before the next sibling. A breadth-first walk would swap the two.
        Assert.Equal(new[] { mDeep, mSecond }, top.GetComponentsInChildren<Marker>(includeInactive: true));
        Assert.Equal(new[] { mSecond }, top.GetComponentsInChildren<Marker>());
        var mTop = top.AddComponent<Marker>();
        Assert.Same(mTop, top.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Same(mTop, SceneObject.FindComponent<Marker>());
        // The collider query has to be null for this to yield top's marker; a found collider would
        // turn the right side into null and fail the assertion.
        Assert.Same(mTop, second.GetComponentInParent<Collider>() is null ? top.GetComponent<Marker>() : null);
        Assert.Same(mDeep, deep.GetComponentInParent<Marker>());
        // First has no marker of its own, so the search climbs to Top, even though it starts on an
        // inactive object.
        Assert.Same(mTop, first.GetComponentInParent<Marker>());
    }

    [Fact]
    public void Set_parent_keeps_world_transform_by_default_or_local_on_request_and_siblings_reorder()
    {
        using var t = new TestHost();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.Euler(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var a = new SceneObject("A");
        a.Transform.Position = new Vector3(12, 0, 0);
        // The world position stays, so the local one is recomputed: the offset from the parent is
        // (2, 0, 0), undoing the 90 degree turn gives (0, -2, 0), and dividing by the scale of 2
        // gives (0, -1, 0).
        a.SetParent(parent);
        Assert.True(a.Transform.Position.ApproximatelyEquals(new Vector3(12, 0, 0)));
        Assert.True(a.Transform.LocalPosition.ApproximatelyEquals(new Vector3(0, -1, 0)));

        var b = new SceneObject("B");
        b.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Here the local position stays and the world one moves: (1, 0, 0) is scaled to (2, 0, 0),
        // turned to (0, 2, 0) and shifted by the parent to (10, 2, 0).
        b.SetParent(parent, keepWorld: false);
        Assert.Equal(new Vector3(1, 0, 0), b.Transform.LocalPosition);
        Assert.True(b.Transform.Position.ApproximatelyEquals(new Vector3(10, 2, 0)));

        Assert.Equal(2, parent.ChildCount);
        b.SetAsFirstSibling();
        Assert.Same(b, parent.GetChild(0));
        b.SetAsLastSibling();
        Assert.Same(b, parent.GetChild(1));
        // A is already a child of the parent, so this would close a cycle in the tree.
        Assert.Throws<ArgumentException>(() => parent.SetParent(a));
    }

    [Fact]
    public void An_object_has_exactly_one_transform_plain_or_rect()
    {
        using var t = new TestHost();
        var o = new SceneObject("O");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        Transform plain = o.Transform;
        // Adding a rect transform replaces the plain one at once: the local position carries over,
        // the old transform reads as dead, and queries for the base type find just the new one.
        RectTransform rect = o.AddComponent<RectTransform>();
        Assert.Same(rect, o.Transform);
        Assert.Same(rect, o.GetComponent<Transform>());
        Assert.Single(o.GetComponents<Transform>());
        Assert.Equal(new Vector3(1, 2, 3), rect.LocalPosition);
        Assert.False(plain.IsAlive());
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<Transform>());
        Assert.NotNull(new SceneObject("R", rectTransform: true).RectTransform);
    }

    [Fact]
    public void Euler_rotation_round_trips_and_rotates_vectors()
    {
        // None of the angles is at 90 degrees, where different euler triples can describe the same
        // rotation and a round trip need not return its input.
        Quaternion q = Quaternion.Euler(30, 45, 60);
        Vector3 e = q.EulerAngles;
        Assert.True(e.ApproximatelyEquals(new Vector3(30, 45, 60), 1e-3f), e.ToString());
        // These two fix the turning direction: positive Z takes right to up, positive Y takes
        // forward to right. A flipped sign convention would give the opposite vectors.
        Assert.True((Quaternion.Euler(0, 0, 90) * Vector3.Right).ApproximatelyEquals(Vector3.Up));
        Assert.True((Quaternion.Euler(0, 90, 0) * Vector3.Forward).ApproximatelyEquals(Vector3.Right));
    }

    /// <summary>
    /// The indexes cover the first, two middle and the last of six children.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_child_moved_out_leaves_its_siblings_in_order(int moved)
    {
        using var t = new TestHost();
        var parent = new SceneObject("Parent");
        var other = new SceneObject("Other");
        var children = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            var child = new SceneObject("C" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            child.SetParent(parent);
            children.Add(child);
        }

        SceneObject leaving = children[moved];
        leaving.SetParent(other);
        // The same removal on a plain list gives the expected order: moving C2 out leaves C0, C1,
        // C3, C4, C5. Filling the gap with the last child would put C5 before C3 and fail.
        children.RemoveAt(moved);

        Assert.Equal(children, Enumerable.Range(0, parent.ChildCount).Select(parent.GetChild));
        Assert.Same(leaving, Assert.Single(Enumerable.Range(0, other.ChildCount).Select(other.GetChild)));
    }
}
