/*
 * Checks what EngineObject.Instantiate copies, shares or drops when it duplicates an object tree.
 * MakeTemplate builds a detached card with a lock and two slots; the tests copy it, or smaller
 * templates, and compare fields and references on both sides. References within the copied tree
 * must point to the copied parts, while those to objects outside stay as they are. Card and Gauge
 * supply the kinds of field to check, and Card notes during its creation step whether remapping
 * had already happened.
 */
using Platform;

namespace Platform.Tests.Core;

public class InstantiateTests
{
    public enum Mode
    {
        Idle,
        Busy,
    }

    public sealed class Slot : Behaviour
    {
        public int Index;
    }

    public sealed class Card : Behaviour
    {
        public SceneObject? ImgLock;
        public Slot[] Slots = Array.Empty<Slot>();
        public List<int> Costs = new();
        public SceneObject? Outside;
        public Mode Mode;
        /// <summary>
        /// Private state behind a property, so a copy limited to public fields would lose it.
        /// </summary>
        private string _secret = "";
        public Action? Callback;
        public bool CreatedWithRemappedLock;

        public string Secret
        {
            get => _secret;
            set => _secret = value;
        }

        /// <summary>
        /// Runs during the creation step. The result is true only if the lock already lies under
        /// this very object, so the copy's references have to be remapped before OnCreate is
        /// called.
        /// </summary>
        protected override void OnCreate() =>
            CreatedWithRemappedLock = ImgLock is not null && ImgLock.IsChildOf(SceneObject);
    }

    /// <summary>
    /// A value type with a reference inside: the remapping has to reach into the struct and write
    /// the changed value back to the copy.
    /// </summary>
    public struct Anchor
    {
        public SceneObject? Target;
        public float Weight;
    }

    public sealed class Notes
    {
        public SceneObject? Marker;
        public List<string> Lines = new();
    }

    public class GaugeBase : Behaviour
    {
        /// <summary>
        /// Private to the base class. Reflection on Gauge does not list it, so a copier that works
        /// that way must visit the base types too.
        /// </summary>
        private int _baseLevel;

        public int BaseLevel
        {
            get => _baseLevel;
            set => _baseLevel = value;
        }
    }

    public sealed class Gauge : GaugeBase
    {
        /// <summary>
        /// Set in the constructor and readonly afterwards, yet the copy must end up with the
        /// template's values in an array of its own.
        /// </summary>
        public readonly int[] Fixed;
        public Anchor Anchor;
        public Vector3 Offset;
        public int? Limit;
        public object? Boxed;
        public Notes? First;
        public Notes? Second;

        public Gauge() => Fixed = [0, 0];

        public Gauge(int[] values) => Fixed = values;
    }

    /// <summary>
    /// Returns a detached tree of a root with Lock, Slot0 and Slot1. The card refers to its own
    /// children and to the given outside object, so one copy shows both remapping and sharing.
    /// </summary>
    private static SceneObject MakeTemplate(SceneObject outside)
    {
        SceneObject root = SceneObject.CreateDetached("CardTemplate");
        root.Transform.LocalPosition = new Vector3(5, 6, 0);
        var lockObj = SceneObject.CreateDetached("Lock");
        lockObj.SetParent(root);
        var slots = new List<Slot>();
        for (int i = 0; i < 2; i++)
        {
            var s = SceneObject.CreateDetached("Slot" + i);
            s.SetParent(root);
            Slot slot = s.AddComponent<Slot>();
            slot.Index = i;
            slots.Add(slot);
        }

        Card card = root.AddComponent<Card>();
        card.ImgLock = lockObj;
        card.Slots = slots.ToArray();
        card.Costs = new List<int> { 1, 2 };
        card.Outside = outside;
        card.Mode = Mode.Busy;
        card.Secret = "s";
        card.Callback = () => { };
        return root;
    }

    [Fact]
    public void Copy_remaps_references_inside_the_template_and_shares_those_outside()
    {
        using var t = new TestHost();
        // Serves both as the outside reference and as the parent of the copy; being the parent
        // must not make it part of what is copied.
        var outside = new SceneObject("Canvas");
        SceneObject template = MakeTemplate(outside);
        Card original = template.GetComponent<Card>()!;

        var copy = EngineObject.Instantiate(template, outside);
        Card card = copy.GetComponent<Card>()!;

        Assert.Equal("CardTemplate(Clone)", copy.Name);
        Assert.Same(outside, copy.Parent);
        Assert.Equal(new Vector3(5, 6, 0), copy.Transform.LocalPosition);
        Assert.True(card.CreatedWithRemappedLock);
        Assert.Same(copy.Find("Lock"), card.ImgLock);
        Assert.Same(copy.Find("Slot1")!.GetComponent<Slot>(), card.Slots[1]);
        Assert.Equal(1, card.Slots[1].Index);
        Assert.NotSame(original.Slots, card.Slots);
        Assert.Same(outside, card.Outside);
        Assert.Equal(new[] { 1, 2 }, card.Costs);
        Assert.NotSame(original.Costs, card.Costs);
        Assert.Equal(Mode.Busy, card.Mode);
        Assert.Equal("s", card.Secret);
        // The template's delegate is not carried over, so code that copies a card has to set the
        // callback again.
        Assert.Null(card.Callback);

        // The template itself stays inert data.
        Assert.False(original.CreatedWithRemappedLock);
        Assert.Null(SceneObject.FindInScene("CardTemplate"));
    }

    [Fact]
    public void Copy_at_a_world_position_and_copy_of_a_component_return_the_matching_parts()
    {
        using var t = new TestHost();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        SceneObject template = MakeTemplate(parent);

        // The position is in world space: under a parent at x = 100, the copy must end at x = 1,
        // not 101. It also replaces the template's own local position (5, 6, 0).
        var placed = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform);
        Assert.True(placed.Transform.Position.ApproximatelyEquals(new Vector3(1, 2, 3)));
        Assert.Same(parent, placed.Parent);

        Slot slot = template.Find("Slot0")!.GetComponent<Slot>()!;
        // Copies just the object that holds the slot, not the card above it. With no parent given,
        // the copy becomes a root of the active scene, although its source is detached.
        Slot slotCopy = EngineObject.Instantiate(slot);
        Assert.Equal("Slot0(Clone)", slotCopy.SceneObject.Name);
        Assert.Null(slotCopy.SceneObject.Parent);
        Assert.Contains(slotCopy.SceneObject, t.Host.ActiveScene.Roots);

        // Copying a live scene object works the same way and leaves the original alone.
        var twin = EngineObject.Instantiate(placed, parent);
        Assert.NotSame(placed.GetComponent<Card>()!.ImgLock, twin.GetComponent<Card>()!.ImgLock);
        // The suffix is added to the source's current name, so a copy of a copy carries it twice.
        Assert.Equal("CardTemplate(Clone)(Clone)", twin.Name);
    }

    [Fact]
    public void Copy_of_an_inactive_template_is_created_on_activation()
    {
        using var t = new TestHost();
        SceneObject template = SceneObject.CreateDetached("Popup");
        template.AddComponent<Probe>();
        template.SetActive(false);

        var copy = EngineObject.Instantiate(template);
        // The copy takes over the inactive state, so neither creation nor enabling has happened
        // yet.
        Assert.Empty(t.Log);
        // Activation runs both steps at once, with no frame in between.
        copy.SetActive(true);
        Assert.Equal(new[] { "Popup(Clone):Create", "Popup(Clone):Enable" }, t.Log);
    }

    [Fact]
    public void Copy_carries_every_kind_of_field_inherited_readonly_boxed_and_shared_plain_data()
    {
        using var t = new TestHost();
        SceneObject template = SceneObject.CreateDetached("Gauge");
        var mark = SceneObject.CreateDetached("Mark");
        mark.SetParent(template);
        Gauge gauge = template.AddComponent<Gauge>();
        gauge.BaseLevel = 7;
        gauge.Fixed[1] = 9;
        gauge.Anchor = new Anchor { Target = mark, Weight = 0.5f };
        gauge.Offset = new Vector3(1, 2, 3);
        gauge.Limit = 4;
        gauge.Boxed = 12;
        // Both fields get the same record, so the copy must recognise an object it has already
        // duplicated instead of making a second one.
        gauge.First = gauge.Second = new Notes { Marker = mark, Lines = { "a" } };

        Gauge copy = EngineObject.Instantiate(template).GetComponent<Gauge>()!;
        SceneObject copiedMark = copy.SceneObject.Find("Mark")!;

        Assert.Equal(7, copy.BaseLevel);
        Assert.Equal(new[] { 0, 9 }, copy.Fixed);
        Assert.NotSame(gauge.Fixed, copy.Fixed);
        Assert.Same(copiedMark, copy.Anchor.Target);
        Assert.Equal(0.5f, copy.Anchor.Weight);
        // The template's own struct still points to its own mark: remapping changed the copy
        // alone.
        Assert.Same(mark, gauge.Anchor.Target);
        Assert.Equal(new Vector3(1, 2, 3), copy.Offset);
        Assert.Equal(4, copy.Limit);
        Assert.Equal(12, copy.Boxed);
        // One plain data object behind two fields stays one object in the copy, with its references remapped.
        Assert.NotSame(gauge.First, copy.First);
        Assert.Same(copy.First, copy.Second);
        Assert.Same(copiedMark, copy.First!.Marker);
        Assert.Equal(new[] { "a" }, copy.First.Lines);
    }
}
