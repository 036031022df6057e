/*
 * Sets values in and out of range on four widgets and compares one shared list of raised events,
 * so order and missing events are checked together.
 */
using Platform.UI;

namespace Platform.Tests.UI;

public class WidgetValueTests
{
    [Fact]
    public void Value_widgets_clamp_and_raise_their_event_only_on_change()
    {
        var rig = new UiRig();
        SceneObject o = UiRig.Rect(rig.CanvasObject, "Widgets", Vector2.Zero, new Vector2(10f, 10f)).SceneObject;
        Scrollbar bar = o.AddComponent<Scrollbar>();
        Slider slider = o.AddComponent<Slider>();
        InputField field = o.AddComponent<InputField>();
        Image image = o.AddComponent<Image>();
        var seen = new List<string>();
        bar.OnValueChanged.AddListener(v => seen.Add($"bar {v}"));
        slider.OnValueChanged.AddListener(v => seen.Add($"slider {v}"));
        field.OnValueChanged.AddListener(v => seen.Add($"field {v}"));
        field.OnEndEdit.AddListener(v => seen.Add($"end {v}"));

        // 1.5 is cut to 1 and raises one event, and setting 1 again is no change. The slider's -2
        // becomes 0, its starting value, so it stays silent.
        bar.Value = 1.5f;
        bar.Value = 1f;
        slider.Value = -2f;
        slider.Value = 0.25f;
        field.CharacterLimit = 4;
        field.Type("nickname");
        image.FillAmount = 1.7f;

        Assert.Equal(["bar 1", "slider 0.25", "field nick", "end nick"], seen);
        Assert.Equal(1f, image.FillAmount);
    }
}
