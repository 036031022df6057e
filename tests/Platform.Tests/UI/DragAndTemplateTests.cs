/*
 * Checks how drags are delivered and what a copied button keeps of its click handlers. The drag
 * test moves a scripted finger over an object that carries both a ScrollRect and a DragRecorder,
 * then compares the recorded events with the content's movement. The other tests bind a button to
 * a Probe method by name, and look at the copy's calls or at the fault raised when the method does
 * not exist.
 */
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>Records the drag events it receives.</summary>
public sealed class DragRecorder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Summed from drag events only, so travel made before the drag began is left out.
    /// </summary>
    public Vector2 DeltaSum;
    public Vector2 PressPosition;
    public Vector2 EndPosition;

    public void OnBeginDrag(PointerEventData data) => Events.Add("begin");

    public void OnDrag(PointerEventData data)
    {
        Events.Add("drag");
        DeltaSum += data.Delta;
    }

    public void OnEndDrag(PointerEventData data)
    {
        Events.Add("end");
        PressPosition = data.PressPosition;
        EndPosition = data.Position;
    }
}

public class DragAndTemplateTests
{
    [Fact]
    public void Drag_events_start_past_the_threshold_and_reach_every_handler_on_the_dragged_object()
    {
        var rig = new UiRig();
        RectTransform pager = UiRig.Rect(rig.CanvasObject, "Pager", Vector2.Zero, new Vector2(400f, 200f));
        pager.SceneObject.AddComponent<Image>();
        ScrollRect scroll = pager.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = UiRig.Rect(pager.SceneObject, "Content", Vector2.Zero, new Vector2(2000f, 200f));
        scroll.Vertical = false;
        DragRecorder recorder = pager.SceneObject.AddComponent<DragRecorder>();
        // Set here so that the 15 pixel move stays below the threshold and the 60 pixel move
        // passes it.
        EventSystem.Of(rig.Host).PixelDragThreshold = 20;

        var from = new Vector2(600f, 320f);
        Platform.Input.ScriptedFinger f = rig.Driver.Finger(0);
        f.Down(from);
        rig.Driver.Step();
        f.MoveTo(from - new Vector2(15f, 0f));
        rig.Driver.Step();
        Assert.Empty(recorder.Events);
        f.MoveTo(from - new Vector2(60f, 0f));
        rig.Driver.Step();
        // The last move and the release share a step, and the move must still give its own drag
        // event before the end.
        f.MoveTo(from - new Vector2(100f, 0f)).Up();
        rig.Driver.Step();

        Assert.Equal(["begin", "drag", "drag", "end"], recorder.Events);
        // The first drag event covers -15 to -60, which is -45, and the second -60 to -100, which
        // is -40. The 15 pixels below the threshold are not made up for.
        Assert.Equal(new Vector2(-85f, 0f), recorder.DeltaSum);
        Assert.Equal(from, recorder.PressPosition);
        Assert.Equal(from - new Vector2(100f, 0f), recorder.EndPosition);
        // The scroll view moves its content by the pointer travel since the drag began (at -60).
        Assert.Equal(-40f, scroll.Content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Instantiated_button_keeps_its_template_bindings_but_not_code_listeners()
    {
        var rig = new UiRig();
        (Button button, Func<int> clicks) = rig.Button(rig.CanvasObject, "Tab", Vector2.Zero, new Vector2(100f, 100f));
        var target = new SceneObject("MenuController").AddComponent<Probe>();
        var calls = new List<string>();
        target.OnCall = calls.Add;
        button.OnClick.Bindings.Add(new PersistentCall("MenuController", nameof(Probe), nameof(Probe.Tab), 2));

        Button copy = EngineObject.Instantiate(button, rig.CanvasObject);
        copy.SceneObject.Name = "Copy";
        // The copy lies on the same spot as its template, so it must be on top for the click not
        // to be refused as covered.
        copy.SceneObject.SetAsLastSibling();
        rig.Driver.Click("Canvas/Copy");

        Assert.Equal(["Tab(2)"], calls);
        Assert.Equal(0, clicks());
        // The reference must point at the copy's own image and not at the template's.
        Assert.Same(copy.SceneObject.GetComponent<Image>(), copy.TargetGraphic);
    }

    [Fact]
    public void A_binding_to_a_missing_method_fails_loudly_with_its_description()
    {
        var rig = new UiRig();
        (Button button, Func<int> _) = rig.Button(rig.CanvasObject, "Tab", Vector2.Zero, new Vector2(100f, 100f));
        new SceneObject("MenuController").AddComponent<Probe>();
        // The object and the component both exist, so only the lookup of the method can fail.
        button.OnClick.Bindings.Add(new PersistentCall("MenuController", nameof(Probe), "onClick", 1));

        HostFaultException e = Assert.Throws<HostFaultException>(() => rig.Driver.Click("Canvas/Tab"));
        Assert.Contains("has no method onClick(int)", e.Message, StringComparison.Ordinal);
    }
}
