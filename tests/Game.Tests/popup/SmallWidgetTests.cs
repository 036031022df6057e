/*
 * Exercises a round slider, a two-state switch and a slot machine inside a popup scene, by
 * changing them and then reading what they display. The slider and switch are copied from resource
 * templates by Place, while Machine wires a slot machine by hand and leaves the init call to the
 * test. xUnit creates a new instance for each test case, so every case gets its own scene and
 * Dispose ends it. Time passes only when a test steps the host, and a test that brings in a second
 * host must make the first one current again.
 */
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Popup;

public sealed class SmallWidgetTests : IDisposable
{
    private readonly PopupScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The offsets go round the centre with y pointing up, and the expected fill is the clockwise
    /// share of a full turn. For example (100, 0) lies a quarter turn from the top, which gives
    /// 0.25 and the label "25.00".
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0f, "00.00")]
    [InlineData(100, 0, 0.25f, "25.00")]
    [InlineData(0, -100, 0.5f, "50.00")]
    [InlineData(-100, 0, 0.75f, "75.00")]
    public void The_round_slider_reads_the_angle_clockwise_from_straight_above(float dx, float dy, float fill, string text)
    {
        Slider360 slider = Place<Slider360>("Widgets/Slider360");
        _scene.Host.Step(0.1f);
        Assert.Equal("00.00", slider.label!.Text);
        Vector2 centre = slider.SceneObject.RectTransform!.WorldRect.Center;
        Vector2 target = centre + new Vector2(dx, dy);

        // The drag starts beside the target, at right angles to the radius: for (0, 100) it runs
        // from (30, 100) to (0, 100). The end position has to decide the value, since the start
        // already lies about 17 degrees further round.
        _scene.Input.Drag(target + new Vector2(dy * 0.3f, -dx * 0.3f), target, 3);

        Assert.Equal(fill, slider.foreground!.FillAmount, 3);
        Assert.Equal(fill * 100f, slider.value, 2);
        Assert.Equal(text, slider.label.Text);
    }

    [Fact]
    public void SetValue_clamps_and_turns_the_thumb()
    {
        Slider360 slider = Place<Slider360>("Widgets/Slider360");
        _scene.Host.Step(0.1f);

        // 1.5 lies above the range and must be held at 1, so the label stops at "100.00".
        slider.SetValue(1.5f);
        Assert.Equal((1f, "100.00"), (slider.foreground!.FillAmount, slider.label!.Text));
        slider.SetValue(0.25f);
        // A quarter of 360 degrees is 90.
        Assert.Equal(90f, slider.thumbSign!.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void The_switch_shows_its_end_positions_and_ignores_values_between()
    {
        Switch widget = Place<Switch>("Widgets/Switch");
        _scene.Host.Step(0.1f);
        Scrollbar bar = widget.scrollbar!;

        bar.Value = 1f;
        Assert.Equal((true, false), (widget.txt_ON!.ActiveSelf, widget.txt_OFF!.ActiveSelf));
        // The half value is set while the switch is on, so keeping the on text proves that only
        // the end positions change the display.
        bar.Value = 0.5f;
        Assert.Equal((true, false), (widget.txt_ON.ActiveSelf, widget.txt_OFF.ActiveSelf));
        bar.Value = 0f;
        Assert.Equal((false, true), (widget.txt_ON.ActiveSelf, widget.txt_OFF.ActiveSelf));
    }

    [Fact]
    public void The_slot_machine_deals_every_picture_once_and_its_results_follow_the_seed()
    {
        SlotMachineManager machine = Machine(_scene.Host);
        int calls = 0;
        machine.init(() => calls++);

        Assert.Equal(Enumerable.Range(0, 9), machine.DisplayItemSlots.SelectMany(r => r.SlotSprite.Take(3)).Select(i => Index(machine, i.Sprite)).Order());
        // Position of the holder, within each reel, whose picture is that reel's result. If holder
        // 0 of reel 1 shows picture 7, ResultIndexList[1] must be 7.
        int[] resultItem = [1, 0, 2];
        for (int reel = 0; reel < 3; reel++)
        {
            List<Image> holders = machine.DisplayItemSlots[reel].SlotSprite;
            // The fourth holder repeats the first, which is why only three per reel count towards
            // the nine distinct pictures.
            Assert.Same(holders[0].Sprite, holders[3].Sprite);
            Assert.Equal(Index(machine, holders[resultItem[reel]].Sprite), machine.ResultIndexList[reel]);
        }

        using var twin = new PopupScene();
        SlotMachineManager other = Machine(twin.Host);
        other.init(() => { });
        Assert.Equal(machine.ResultIndexList, other.ResultIndexList);
        // Building the twin made its host current, so the first host has to be restored before its
        // machine is stepped.
        _scene.Host.MakeCurrent();

        // Reel 0 spins 40 steps of 0.02 s and reel 2 86; the buttons come back with the first reel to stop.
        Assert.All(machine.Slot, b => Assert.False(b!.Interactable));
        _scene.Host.Step(41, 0.02f);
        Assert.All(machine.Slot, b => Assert.True(b!.Interactable));
        // 41 + 50 = 91 steps, past the 86 that reel 2 needs.
        _scene.Host.Step(50, 0.02f);

        machine.ClickBtn(2);
        Assert.Same(machine.SkillSprite[machine.ResultIndexList[2]], machine.DisplayResultImage!.Sprite);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The callback is shared between machines: clicking the first one runs what was passed to the
    /// second init, and the first callback is not called at all.
    /// </summary>
    [Fact]
    public void The_latest_init_gives_every_machine_its_callback()
    {
        SlotMachineManager first = Machine(_scene.Host);
        SlotMachineManager second = Machine(_scene.Host);
        var calls = new List<string>();
        first.init(() => calls.Add("first"));
        second.init(() => calls.Add("second"));

        first.ClickBtn(0);

        Assert.Equal(["second"], calls);
    }

    private T Place<T>(string template)
        where T : class
    {
        SceneObject copy = EngineObject.Instantiate(_scene.Host.Resources.Load<SceneObject>(template)!, _scene.Canvas);
        copy.SetActive(true);
        return copy.GetComponent<T>()!;
    }

    /// <summary>
    /// Gives -1 for a picture outside SkillSprite, which then fails the comparison with 0 to 8.
    /// </summary>
    private static int Index(SlotMachineManager machine, Sprite? sprite) => Array.IndexOf(machine.SkillSprite, sprite);

    private static SlotMachineManager Machine(Host host)
    {
        // The scene objects below are constructed without naming a host, so the intended one must
        // be current first.
        host.MakeCurrent();
        var root = new SceneObject("SlotMachine", rectTransform: true);
        SlotMachineManager machine = root.AddComponent<SlotMachineManager>();
        // Nine pictures fill three reels of three without repeats.
        machine.SkillSprite = Enumerable.Range(0, 9).Select(i => new Sprite("Skill" + i, new Rect(0, 0, 8, 8))).ToArray();
        machine.SlotSkillObject = Enumerable.Range(0, 3).Select(i => new SceneObject("Strip" + i, rectTransform: true)).ToArray();
        machine.Slot = Enumerable.Range(0, 3).Select(i => new SceneObject("Reel" + i, rectTransform: true).AddComponent<Button>()).ToArray();
        machine.DisplayItemSlots = Enumerable.Range(0, 3).Select(r => new SlotMachineManager.DisplayItemSlot
        {
            SlotSprite = Enumerable.Range(0, 4).Select(j => new SceneObject("Item" + j, rectTransform: true).AddComponent<Image>()).ToList(),
        }).ToArray();
        machine.DisplayResultImage = new SceneObject("Result", rectTransform: true).AddComponent<Image>();
        return machine;
    }
}
