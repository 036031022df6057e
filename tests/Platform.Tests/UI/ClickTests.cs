/*
 * Drives UI buttons with scripted fingers and with clicks by path or by object, and checks when a
 * click reaches its listeners and when it is refused. Each test builds a fresh UiRig, adds buttons
 * to its canvas and reads the counter function handed back with each button. Finger calls such as
 * Down, MoveTo and Up are queued first and take effect in the driver's next Step, so the asserts
 * follow a step. Tap goes by screen position and does nothing on a miss, while Click throws
 * ClickRefusedException with a reason. Probe lets a test run code during the host's update or
 * record calls made to it.
 */
using Platform.Input;
using Platform.UI;

namespace Platform.Tests.UI;

public class ClickTests
{
    /// <summary>
    /// Middle of a 1136 x 640 screen. A rect placed at Vector2.Zero on the canvas is centred here,
    /// so adding a rect's offset to this value gives its screen point.
    /// </summary>
    private static readonly Vector2 Centre = new(568f, 320f);

    [Fact]
    public void Click_fires_on_release_when_press_and_release_hit_the_same_interactable_button()
    {
        var rig = new UiRig();
        (Button _, Func<int> clicks) = rig.Button(rig.CanvasObject, "Button", Vector2.Zero, new Vector2(200f, 100f));

        ScriptedFinger f = rig.Driver.Finger(0);
        f.Down(Centre);
        rig.Driver.Step();
        // The press has had a whole step by now, so a count of 0 shows that the click waits for
        // the release.
        Assert.Equal(0, clicks());
        f.Up();
        rig.Driver.Step();
        Assert.Equal(1, clicks());

        // Press and release both fall between two steps here, so a button must not depend on
        // having seen the finger held for a frame.
        rig.Driver.TapSameFrame(Centre);
        Assert.Equal(2, clicks());
    }

    [Fact]
    public void A_button_deactivated_or_made_non_interactable_while_pressed_does_not_click()
    {
        var rig = new UiRig();
        (Button button, Func<int> clicks) = rig.Button(rig.CanvasObject, "Button", Vector2.Zero, new Vector2(200f, 100f));
        ScriptedFinger f = rig.Driver.Finger(0);

        f.Down(Centre);
        rig.Driver.Step();
        // Switched off after the press was stepped and before the release, so the press did land
        // on a usable button and only its state at release can stop the click.
        button.Interactable = false;
        f.Up();
        rig.Driver.Step();
        Assert.Equal(0, clicks());

        // Usable again, so the second half tests deactivation alone. The counter is never reset
        // and must still read 0 after both halves.
        button.Interactable = true;
        f.Down(Centre);
        rig.Driver.Step();
        button.SceneObject.SetActive(false);
        f.Up();
        rig.Driver.Step();
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void Release_outside_the_pressed_button_or_on_another_button_does_not_click()
    {
        var rig = new UiRig();
        (Button _, Func<int> a) = rig.Button(rig.CanvasObject, "A", new Vector2(-200f, 0f), new Vector2(100f, 100f));
        (Button _, Func<int> b) = rig.Button(rig.CanvasObject, "B", new Vector2(200f, 0f), new Vector2(100f, 100f));

        ScriptedFinger f = rig.Driver.Finger(0);
        // A spans x 318 to 418 and B spans x 718 to 818, so this press at x 368 hits A and the
        // release at x 768 hits B.
        f.Down(Centre + new Vector2(-200f, 0f));
        rig.Driver.Step();
        // The move and the release share one step. A has then seen only a press and B only a
        // release, and neither may count as a click.
        f.MoveTo(Centre + new Vector2(200f, 0f)).Up();
        rig.Driver.Step();

        Assert.Equal(0, a());
        Assert.Equal(0, b());
    }

    [Fact]
    public void A_covered_button_never_fires_and_Click_refuses_it_naming_the_cover()
    {
        var rig = new UiRig();
        (Button _, Func<int> clicks) = rig.Button(rig.CanvasObject, "Button", Vector2.Zero, new Vector2(200f, 100f));
        // Made after the button, so it is the later sibling and lies on top. Its size covers the
        // whole screen, leaving no uncovered part of the button to hit.
        RectTransform cover = UiRig.Rect(rig.CanvasObject, "Dimmer", Vector2.Zero, new Vector2(1136f, 640f));
        cover.SceneObject.AddComponent<Image>();

        rig.Driver.Tap(Centre);
        Assert.Equal(0, clicks());
        ClickRefusedException e = Assert.Throws<ClickRefusedException>(() => rig.Driver.Click("Canvas/Button"));
        Assert.Contains("covered by 'Canvas/Dimmer'", e.Message, StringComparison.Ordinal);

        // Raising the button above the cover makes it clickable.
        rig.CanvasObject.Find("Button")!.SetAsLastSibling();
        // The same call that was refused above now goes through. A count of exactly 1 also shows
        // that the earlier tap and the refused click left nothing behind.
        rig.Driver.Click("Canvas/Button");
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_cover_with_raycast_target_off_or_under_a_non_blocking_group_lets_clicks_through()
    {
        var rig = new UiRig();
        (Button _, Func<int> clicks) = rig.Button(rig.CanvasObject, "Button", Vector2.Zero, new Vector2(200f, 100f));
        RectTransform label = UiRig.Rect(rig.CanvasObject, "Overlay", Vector2.Zero, new Vector2(400f, 400f));
        // The label lies over the button, so it would be in the way if this flag were ignored.
        label.SceneObject.AddComponent<Label>().RaycastTarget = false;
        RectTransform group = UiRig.Rect(rig.CanvasObject, "Pager", Vector2.Zero, new Vector2(400f, 400f));
        // The flag sits on the parent, while the Page image added below keeps its own raycast
        // setting. The test therefore depends on the group's setting reaching its children.
        group.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UiRig.Rect(group.SceneObject, "Page", Vector2.Zero, new Vector2(400f, 400f)).SceneObject.AddComponent<Image>();

        // Click throws when something covers the button, so getting past this line already shows
        // that neither overlay counted as a cover.
        rig.Driver.Click("Canvas/Button");
        Assert.Equal(1, clicks());
    }

    /// <summary>
    /// Each case spoils the button in one way and gives a piece of text that the refusal must
    /// contain. InvokeClick has to refuse the same states as Click.
    /// </summary>
    [Theory]
    [InlineData("inactive", "is inactive")]
    [InlineData("parent-inactive", "('Canvas/Panel' is off)")]
    [InlineData("not-interactable", "is not interactable.")]
    [InlineData("group", "a canvas group above it")]
    [InlineData("missing", "No object at")]
    public void Click_refuses_unusable_buttons_with_the_reason(string setUp, string reason)
    {
        var rig = new UiRig();
        RectTransform panel = UiRig.Rect(rig.CanvasObject, "Panel", Vector2.Zero, new Vector2(600f, 600f));
        (Button button, Func<int> clicks) = rig.Button(panel.SceneObject, "Button", Vector2.Zero, new Vector2(200f, 100f));
        string path = "Canvas/Panel/Button";
        switch (setUp)
        {
            case "inactive":
                button.SceneObject.SetActive(false);
                break;
            case "parent-inactive":
                // The button's own active flag is left alone, so the message has to look up the
                // hierarchy and name the panel as the object that is off.
                panel.SceneObject.SetActive(false);
                break;
            case "not-interactable":
                button.Interactable = false;
                break;
            case "group":
                // The button's own Interactable is not touched here; the refusal comes from the
                // group on its parent.
                panel.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "missing":
                // Only the path is wrong and the button stays usable. A tap on its spot would
                // click it, which is why the tap check below leaves this case out.
                path = "Canvas/Panel/Nope";
                break;
        }

        ClickRefusedException e = Assert.Throws<ClickRefusedException>(() => rig.Driver.Click(path));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Throws<ClickRefusedException>(() => rig.Driver.InvokeClick(path));

        if (setUp != "missing")
        {
            // A player's tap on the spot does nothing either.
            rig.Driver.Tap(Centre);
            Assert.Equal(0, clicks());
        }
    }

    /// <summary>
    /// The touch is cancelled over the button in each case, so position alone cannot explain a
    /// missing click.
    /// </summary>
    [Theory]
    [InlineData("after a frame held", 1)]
    [InlineData("in the frame of the press", 0)]
    [InlineData("after moving off and back", 2)]
    public void A_cancelled_touch_never_clicks(string label, int heldFrames)
    {
        var rig = new UiRig();
        (Button _, Func<int> clicks) = rig.Button(rig.CanvasObject, "Button", Vector2.Zero, new Vector2(200f, 100f));
        ScriptedFinger f = rig.Driver.Finger(0);

        f.Down(Centre);
        // With 0 held frames the loop is skipped, and press and cancel share a frame. With 1 the
        // finger is stepped once and stays at the centre. With 2 the first pass moves it to (968,
        // 320), off the button, and the second steps it there and brings it back.
        for (int i = 0; i < heldFrames; i++)
        {
            rig.Driver.Step();
            f.MoveTo(i == 0 && heldFrames > 1 ? Centre + new Vector2(400f, 0f) : Centre);
        }
        f.Cancel();
        rig.Driver.Step(2);

        Assert.True(clicks() == 0, label);
        Assert.False(f.IsDown, label);
        // An ordinary tap must click exactly once afterwards, which fails if the cancelled press
        // stays stuck on the button or is paid out late.
        rig.Driver.Tap(Centre);
        Assert.Equal(1, clicks());
    }

    /// <summary>
    /// The button spans x 468 to 668 and y 270 to 370, that is 568 ± 100 and 320 ± 50. Points
    /// exactly on a border count as hits, on the right and top sides too, while 0.1 beyond a border
    /// misses.
    /// </summary>
    [Theory]
    [InlineData("left edge", 468f, 320f, 1)]
    [InlineData("right edge", 668f, 320f, 1)]
    [InlineData("bottom edge", 568f, 270f, 1)]
    [InlineData("top edge", 568f, 370f, 1)]
    [InlineData("lower-left corner", 468f, 270f, 1)]
    [InlineData("just left", 467.9f, 320f, 0)]
    [InlineData("just above", 568f, 370.1f, 0)]
    public void A_tap_on_a_buttons_very_edge_clicks_it(string label, float x, float y, int expected)
    {
        var rig = new UiRig();
        (Button _, Func<int> clicks) = rig.Button(rig.CanvasObject, "Button", Vector2.Zero, new Vector2(200f, 100f));

        rig.Driver.Tap(new Vector2(x, y));

        // Assert.True is used so that a failure prints the case's label and the actual count.
        Assert.True(expected == clicks(), label + ": " + clicks());
    }

    /// <summary>
    /// Left spans x 368 to 568 and Right spans 568 to 768, so the tap at x 568 lies on both. Right
    /// was made later and is on top, so it alone takes the click.
    /// </summary>
    [Fact]
    public void A_tap_on_the_edge_two_buttons_share_clicks_only_the_one_on_top()
    {
        var rig = new UiRig();
        (Button _, Func<int> below) = rig.Button(rig.CanvasObject, "Left", new Vector2(-100f, 0f), new Vector2(200f, 100f));
        (Button _, Func<int> above) = rig.Button(rig.CanvasObject, "Right", new Vector2(100f, 0f), new Vector2(200f, 100f));

        rig.Driver.Tap(Centre);

        Assert.Equal((0, 1), (below(), above()));
    }

    [Fact]
    public void Inactive_ui_is_not_hit_and_pointer_over_ui_is_reported_in_every_phase_including_release()
    {
        var rig = new UiRig();
        RectTransform panel = UiRig.Rect(rig.CanvasObject, "Panel", Vector2.Zero, new Vector2(200f, 200f));
        panel.SceneObject.AddComponent<Image>();
        var over = new List<(TouchPhase, bool)>();
        EventSystem events = EventSystem.Of(rig.Host);
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        // Runs in the probe's update and asks about each touch by finger id. The release frame
        // matters most: the touch must still be reported as over the UI while its phase is Ended.
        probe.OnTick = () =>
        {
            foreach (Touch t in Platform.Input.Input.Touches)
            {
                over.Add((t.Phase, events.IsPointerOverUI(t.FingerId)));
            }
        };

        ScriptedFinger f = rig.Driver.Finger(0);
        f.Down(Centre);
        rig.Driver.Step();
        // A second step without any finger call is what produces the Stationary entry expected
        // below.
        rig.Driver.Step();
        f.MoveTo(Centre + new Vector2(10f, 0f));
        rig.Driver.Step();
        f.Up();
        rig.Driver.Step();
        Assert.Equal(
            [(TouchPhase.Began, true), (TouchPhase.Stationary, true), (TouchPhase.Moved, true), (TouchPhase.Ended, true)],
            over);

        panel.SceneObject.SetActive(false);
        over.Clear();
        // A tap inside one frame shows up as a single Ended touch with no Began, so the list holds
        // one entry. It is false because the panel is now inactive.
        rig.Driver.TapSameFrame(Centre);
        Assert.Equal([(TouchPhase.Ended, false)], over);
        Assert.Empty(events.RaycastUI(Centre));
    }

    [Fact]
    public void Listeners_run_in_order_and_remove_all_clears_template_bindings_too()
    {
        var rig = new UiRig();
        (Button button, Func<int> _) = rig.Button(rig.CanvasObject, "Button", Vector2.Zero, new Vector2(100f, 100f));
        // The scene object's name must match the first argument of the PersistentCall below, as
        // the binding holds names and not a reference.
        var target = new SceneObject("Target").AddComponent<Probe>();
        var calls = new List<string>();
        target.OnCall = calls.Add;
        // Template bindings run before listeners added in code, so Tab(3) comes first in the
        // expected list.
        button.OnClick.Bindings.Add(new PersistentCall("Target", nameof(Probe), nameof(Probe.Tab), 3));
        button.OnClick.AddListener(() => calls.Add("first"));
        button.OnClick.AddListener(() => calls.Add("second"));

        rig.Driver.Click("Canvas/Button");
        Assert.Equal(["Tab(3)", "first", "second"], calls);

        button.OnClick.RemoveAllListeners();
        calls.Clear();
        // The click itself is still accepted after the clearing; it simply has nothing left to
        // call.
        rig.Driver.Click("Canvas/Button");
        Assert.Empty(calls);
    }

    /// <summary>
    /// The viewport spans y 220 to 420. The card's centre is at y 570 and it spans 520 to 620, so
    /// it is on the screen but wholly outside the viewport, and both the click by path and the tap
    /// must miss it.
    /// </summary>
    [Fact]
    public void Scroll_viewport_clips_hits_to_its_rect()
    {
        var rig = new UiRig();
        RectTransform view = UiRig.Rect(rig.CanvasObject, "Scroll", Vector2.Zero, new Vector2(200f, 200f));
        ScrollRect scroll = view.SceneObject.AddComponent<ScrollRect>();
        RectTransform viewport = UiRig.Rect(view.SceneObject, "Viewport", Vector2.Zero, new Vector2(200f, 200f));
        scroll.Viewport = viewport;
        (Button _, Func<int> clicks) = rig.Button(viewport.SceneObject, "Card", new Vector2(0f, 250f), new Vector2(100f, 100f));

        ClickRefusedException e = Assert.Throws<ClickRefusedException>(() => rig.Driver.Click("Canvas/Scroll/Viewport/Card"));
        Assert.Contains("clipped", e.Message, StringComparison.Ordinal);
        rig.Driver.Tap(Centre + new Vector2(0f, 250f));
        Assert.Equal(0, clicks());
    }
}

/// <summary>A behaviour tests hook into.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Both hooks may stay null, in which case the probe does nothing when it is updated or called.
    /// </summary>
    public Action? OnTick;
    public Action<string>? OnCall;

    /// <summary>
    /// Bindings reach this method by name with an int argument. The invariant culture keeps the
    /// recorded text, such as "Tab(3)", the same on any machine.
    /// </summary>
    public void Tab(int index) => OnCall?.Invoke(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Tab({index})"));

    protected override void OnUpdate() => OnTick?.Invoke();
}

/// <summary>
/// Checks which canvas lies on top when there are several, and which of two equally named objects a
/// click reaches.
/// </summary>
public class CanvasOrderTests
{
    [Fact]
    public void A_canvas_with_a_higher_sorting_order_covers_one_made_earlier_and_inactive_canvases_are_ignored()
    {
        var rig = new UiRig();
        (Button _, Func<int> under) = rig.Button(rig.CanvasObject, "Button", Vector2.Zero, new Vector2(200f, 100f));
        Canvas loading = new SceneObject("LoadingCanvas", rectTransform: true).AddComponent<Canvas>();
        // Puts the full-screen image under the rig's canvas although its canvas was made later, so
        // sorting order wins over creation order.
        loading.SortingOrder = -1;
        UiRig.Rect(loading.SceneObject, "Screen", Vector2.Zero, new Vector2(1136f, 640f)).SceneObject.AddComponent<Image>();

        rig.Driver.Click("Canvas/Button");
        Assert.Equal(1, under());

        loading.SortingOrder = 10;
        Assert.Throws<Platform.Input.ClickRefusedException>(() => rig.Driver.Click("Canvas/Button"));
        // The covering canvas keeps its order of 10, so only its being inactive can let the next
        // click through.
        loading.SceneObject.SetActive(false);
        rig.Driver.Click("Canvas/Button");
        Assert.Equal(2, under());
    }

    /// <summary>
    /// Two different orders are tried so that the tie rule is shown not to hold for 0 alone.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Of_canvases_with_one_sorting_order_the_one_made_later_is_drawn_and_hit_on_top(int order)
    {
        var rig = new UiRig();
        rig.Canvas.SortingOrder = order;
        (Button _, Func<int> under) = rig.Button(rig.CanvasObject, "Button", Vector2.Zero, new Vector2(200f, 100f));
        Canvas later = new SceneObject("Later", rectTransform: true).AddComponent<Canvas>();
        later.SortingOrder = order;
        Image cover = UiRig.Rect(later.SceneObject, "Cover", Vector2.Zero, new Vector2(400f, 200f)).SceneObject.AddComponent<Image>();
        // A lower order made last goes below both.
        Canvas below = new SceneObject("Below", rectTransform: true).AddComponent<Canvas>();
        below.SortingOrder = order - 1;
        Image floor = UiRig.Rect(below.SceneObject, "Floor", Vector2.Zero, new Vector2(1136f, 640f)).SceneObject.AddComponent<Image>();
        rig.Host.Step(0.1f);

        List<Graphic> drawn = UIRaycaster.DrawOrder(rig.Host);
        // The list runs from bottom to top. With order 5, floor is on 4 and comes first although
        // it was made last; the button and the cover tie on 5 and follow in order of creation.
        Assert.Equal([floor, rig.CanvasObject.Find("Button")!.GetComponent<Image>()!, cover], drawn);
        var centre = new Vector2(568f, 320f);
        Assert.Same(cover, UIRaycaster.RaycastTop(rig.Host, centre));
        Assert.Same(cover, UIRaycaster.RaycastAll(rig.Host, centre)[0]);
        Assert.Throws<Platform.Input.ClickRefusedException>(() => rig.Driver.Click("Canvas/Button"));
        Assert.Equal(0, under());
    }

    [Fact]
    public void Of_copies_with_one_path_a_click_by_path_reaches_the_first_and_a_click_on_the_object_reaches_that_copy()
    {
        var rig = new UiRig();
        (Button first, Func<int> a) = rig.Button(rig.CanvasObject, "Card", new Vector2(-200f, 0f), new Vector2(100f, 100f));
        (Button third, Func<int> c) = rig.Button(rig.CanvasObject, "Card", new Vector2(200f, 0f), new Vector2(100f, 100f));
        rig.Host.Step(0.1f);

        rig.Driver.Click("Canvas/Card");
        Assert.Equal((1, 0), (a(), c()));
        // CanClick only asks. The count of one for the third button after both calls shows that
        // TryClick alone fired it.
        Assert.True(rig.Driver.CanClick(third.SceneObject, out _));
        Assert.True(rig.Driver.TryClick(third.SceneObject, out _));
        Assert.Equal((1, 1), (a(), c()));

        // The object's own refusal names why, as the path's does.
        third.Interactable = false;
        // TryClick reports a refusal through its result and the reason, where Click would throw.
        Assert.False(rig.Driver.TryClick(third.SceneObject, out string reason));
        Assert.Contains("not interactable", reason);
        Assert.Equal((1, 1), (a(), c()));
        Assert.True(first.Interactable);
    }
}
