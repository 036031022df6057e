/*
 * Checks the two change stamps of a transform, which let a reader tell whether something moved
 * without comparing values. ChainStamp rises when the transform or one of its ancestors changes
 * placement or activity, while ReadSubtreeStamp differs from an earlier reading when something
 * below has changed. The tests note a stamp, make one kind of change and compare, and they also
 * cover writes that change nothing, pooled copies and the combined position and scale write.
 */
namespace Platform.Tests.Core;

public class TransformChangeTests
{
    public static TheoryData<string> Changes => new()
    {
        "own position", "own rotation", "own scale", "world position", "parent moves", "grandparent turns",
        "re-parented under an older parent", "moved to the root", "deactivated", "parent reactivated", "made a rect transform",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_of_placement_or_activity_above_or_at_a_transform_raises_its_chain_stamp(string change)
    {
        // The SceneObject constructor takes no host, so one has to exist before the objects are
        // made.
        _ = new Host();
        // Made first and never touched again, so its own stamp is older than those of the other
        // objects.
        var older = new SceneObject("Older");
        var grandparent = new SceneObject("Grandparent");
        var parent = new SceneObject("Parent");
        parent.SetParent(grandparent);
        var child = new SceneObject("Child");
        child.SetParent(parent);
        parent.SetActive(false);
        parent.SetActive(true);
        // A known starting value, so that the "own position" case differs from it in Z alone, 3
        // against 4.
        child.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        long before = child.Transform.ChainStamp;

        switch (change)
        {
            case "own position": child.Transform.LocalPosition = new Vector3(1f, 2f, 4f); break;
            case "own rotation": child.Transform.LocalRotation = Quaternion.Euler(0f, 30f, 0f); break;
            case "own scale": child.Transform.LocalScale = new Vector3(2f, 2f, 2f); break;
            case "world position": child.Transform.Position = new Vector3(5f, 0f, 0f); break;
            case "parent moves": parent.Transform.LocalPosition = new Vector3(0f, 1f, 0f); break;
            case "grandparent turns": grandparent.Transform.LocalRotation = Quaternion.Euler(0f, 90f, 0f); break;
            // A chain value taken only from the new ancestors could drop here, because Older has
            // not changed since it was made. The move itself has to raise the child's stamp.
            case "re-parented under an older parent": child.SetParent(older, keepWorld: false); break;
            case "moved to the root": child.SetParent((SceneObject?)null, keepWorld: false); break;
            case "deactivated": child.SetActive(false); break;
            // The baseline is read again after the parent is switched off, so only the switching
            // on can raise the stamp above it.
            case "parent reactivated": parent.SetActive(false); before = child.Transform.ChainStamp; parent.SetActive(true); break;
            case "made a rect transform": child.UseRectTransform(); break;
        }

        Assert.True(child.Transform.ChainStamp > before, change);
    }

    [Fact]
    public void Writing_the_values_a_transform_has_and_reading_it_change_nothing()
    {
        _ = new Host();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(3f, 0f, 1f);
        var child = new SceneObject("Child");
        child.SetParent(parent);
        // The negative zero matters: -0f == 0f is true in C#, so a setter that compared with ==
        // would miss the last write of this test.
        child.Transform.LocalPosition = new Vector3(-0f, 1f, 2f);
        long before = child.Transform.ChainStamp;

        child.Transform.LocalPosition = new Vector3(-0f, 1f, 2f);
        // Writing back what the getter returned must count as no change, or code that copies a
        // transform onto itself would make every reader of the stamp do its work again.
        child.Transform.LocalRotation = child.Transform.LocalRotation;
        child.Transform.LocalScale = child.Transform.LocalScale;
        child.SetActive(true);
        // Reads are part of the check: a getter that works out world values on demand must not
        // raise the stamp by doing so.
        _ = child.Transform.Position;
        _ = child.Transform.Rotation;
        Assert.Equal(before, child.Transform.ChainStamp);

        // Zero of the other sign is another value: it is kept, and noted.
        child.Transform.LocalPosition = new Vector3(0f, 1f, 2f);
        Assert.True(child.Transform.ChainStamp > before);
    }

    [Fact]
    public void A_pooled_copy_taken_again_counts_as_changed_even_where_its_restored_values_match()
    {
        var host = new Host();
        SceneObject template = SceneObject.CreateDetached("Shot");
        SceneObject.CreateDetached("Trail").SetParent(template);
        SceneObject first = host.ActiveScene.Pool.Take(template, Vector3.Zero, Quaternion.Identity);
        // Trail is a child of the copy and is never written to directly. The reference stays valid
        // through the pool because the same objects come back.
        Transform trail = first.GetChild(0).Transform;
        long stamp = trail.ChainStamp;

        EngineObject.Destroy(first);
        // The destroyed copy returns to its pool when the frame ends, so without this step the
        // second Take could not yield the same instance.
        host.Step(0.1f);
        SceneObject again = host.ActiveScene.Pool.Take(template, Vector3.Zero, Quaternion.Identity);

        Assert.Same(first, again);
        // Equal values are not enough to count as unchanged: a reader that kept a result from the
        // copy's earlier life must see a higher stamp and drop it.
        Assert.True(trail.ChainStamp > stamp);
    }

    public static TheoryData<string> LaterChanges => new()
    {
        "the same object again", "its parent", "a sibling", "one deeper", "moved under another branch", "moved here from another branch",
    };

    [Theory]
    [MemberData(nameof(LaterChanges))]
    public void A_change_after_one_that_already_raised_the_chain_is_still_seen_by_each_reader_above_it(string change)
    {
        _ = new Host();
        var top = new SceneObject("Top");
        SceneObject left = Child(top, "Left"), right = Child(top, "Right");
        // The tree is Top with Left and Right, Left over Middle, Middle over Leaf and Sibling,
        // Leaf over Deeper, and Far under Right.
        SceneObject middle = Child(left, "Middle"), leaf = Child(middle, "Leaf"), sibling = Child(middle, "Sibling"), deeper = Child(leaf, "Deeper");
        SceneObject far = Child(right, "Far");
        // Reading is part of the set-up, since these tests are about changes that follow a reading
        // and changes that follow another unread change.
        long topSeen = top.Transform.ReadSubtreeStamp(), leftSeen = left.Transform.ReadSubtreeStamp(), rightSeen = right.Transform.ReadSubtreeStamp();

        // The first change raises every stamp above it; the later one may stop below them.
        leaf.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        far.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        Assert.NotEqual(topSeen, top.Transform.ReadSubtreeStamp());
        Assert.NotEqual(leftSeen, left.Transform.ReadSubtreeStamp());
        // New baselines, read after the first round of changes. Right is read again as well,
        // because Far moved under it.
        topSeen = top.Transform.ReadSubtreeStamp();
        leftSeen = left.Transform.ReadSubtreeStamp();
        rightSeen = right.Transform.ReadSubtreeStamp();
        long middleSeen = middle.Transform.ReadSubtreeStamp();
        // This write follows the readings, so the change chosen below meets a chain that has
        // already been raised and not read since.
        leaf.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        SceneObject moved = leaf;
        switch (change)
        {
            case "the same object again": leaf.Transform.LocalPosition = new Vector3(2f, 0f, 0f); break;
            case "its parent": middle.Transform.LocalRotation = Quaternion.Euler(0f, 30f, 0f); break;
            case "a sibling": sibling.Transform.LocalPosition = new Vector3(0f, 3f, 0f); break;
            case "one deeper": deeper.Transform.LocalPosition = new Vector3(0f, 0f, 4f); break;
            case "moved under another branch": leaf.SetParent(far, keepWorld: false); break;
            // The object to follow is now Far, which leaves Right for Middle and so ends up below
            // Left.
            case "moved here from another branch": moved = far; far.SetParent(middle, keepWorld: false); break;
        }

        Assert.NotEqual(topSeen, top.Transform.ReadSubtreeStamp());
        Assert.NotEqual(leftSeen, left.Transform.ReadSubtreeStamp());
        Assert.NotEqual(middleSeen, middle.Transform.ReadSubtreeStamp());
        // A reader above the object's new place sees the move; one beside the change sees nothing.
        bool underRight = moved.IsChildOf(right);
        // Only Leaf moved under Far ends below Right, so only then must Right's stamp differ. When
        // Far leaves Right, the branch it left reports no change.
        Assert.Equal(underRight, rightSeen != right.Transform.ReadSubtreeStamp());
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        return o;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Writing_position_and_scale_at_once_leaves_a_rect_as_the_two_setters_in_a_row_do(bool newPosition, bool newScale)
    {
        _ = new Host();
        (RectTransform Rect, SceneObject Parent) Make()
        {
            var parent = new SceneObject("Canvas");
            RectTransform canvas = parent.UseRectTransform();
            canvas.SizeDelta = new Vector2(4f, 2f);
            var label = new SceneObject("Label");
            label.SetParent(parent, keepWorld: false);
            RectTransform rect = label.UseRectTransform();
            rect.AnchorMin = new Vector2(0f, 0f);
            rect.AnchorMax = new Vector2(0f, 0f);
            rect.LocalPosition = new Vector3(0.5f, 1f, 0f);
            rect.LocalScale = new Vector3(0.02f, 0.02f, 0.02f);
            return (rect, parent);
        }

        (RectTransform apart, _) = Make();
        (RectTransform together, SceneObject parent) = Make();
        // When a part is not meant to change, its present value is passed. With both flags false
        // the combined write therefore repeats what is there.
        Vector3 position = newPosition ? new Vector3(0.5f, 1.12f, 0f) : together.LocalPosition;
        Vector3 scale = newScale ? new Vector3(0.022f, 0.022f, 0.022f) : together.LocalScale;
        long stamp = together.ChainStamp;
        long subtree = parent.Transform.ReadSubtreeStamp();

        apart.LocalPosition = position;
        apart.LocalScale = scale;
        together.SetLocalPositionAndScale(position, scale);

        // AnchoredPosition is compared too, because a combined write that updated only the local
        // values could leave it behind.
        Assert.Equal((apart.LocalPosition, apart.LocalScale, apart.AnchoredPosition), (together.LocalPosition, together.LocalScale, together.AnchoredPosition));
        bool changed = newPosition || newScale;
        // With both flags false neither the rect's own stamp nor its parent's subtree stamp may
        // move. One changed value is enough to move both.
        Assert.Equal(changed, together.ChainStamp > stamp);
        Assert.Equal(changed, parent.Transform.ReadSubtreeStamp() != subtree);
    }
}
