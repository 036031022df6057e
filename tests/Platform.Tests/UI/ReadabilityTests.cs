using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>The shared screen check: what it reports of a label, and what it passes over.</summary>
public sealed class ReadabilityTests
{
    private static Label Label(SceneObject canvas, string text, Vector2 position, Vector2 size, Color? color = null)
    {
        Label label = UiRig.Rect(canvas, "Label-" + text, position, size).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 20;
        label.Color = color ?? Color.White;
        return label;
    }

    private static Image Image(SceneObject canvas, string name, Vector2 position, Vector2 size, Color color)
    {
        Image image = UiRig.Rect(canvas, name, position, size).SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static TheoryData<string, Action<SceneObject>, string?> Screens => new()
    {
        { "readable", canvas => Label(canvas, "Ready", Vector2.Zero, new Vector2(200, 40)), null },
        { "wider than its rect", canvas => Label(canvas, "A rather long caption", Vector2.Zero, new Vector2(60, 40)), "does not fit its rect" },
        { "off the screen", canvas => Label(canvas, "Edge", new Vector2(-560, 0), new Vector2(80, 40)), "runs off the screen" },
        { "under an opaque image drawn after it", canvas =>
            {
                Label(canvas, "Score", Vector2.Zero, new Vector2(200, 40));
                Image(canvas, "Icon", new Vector2(10, 0), new Vector2(40, 40), new Color(1, 0, 0, 1));
            }, "covered by Canvas/Icon" },
        { "over a translucent image drawn after it", canvas =>
            {
                Label(canvas, "Score", Vector2.Zero, new Vector2(200, 40));
                Image(canvas, "Tint", Vector2.Zero, new Vector2(200, 40), new Color(0, 0, 0, 0.3f));
            }, null },
        { "white on a light panel", canvas =>
            {
                Image(canvas, "Panel", Vector2.Zero, new Vector2(300, 100), new Color(0.3f, 0.7f, 0.3f, 1));
                Label(canvas, "x 1", Vector2.Zero, new Vector2(200, 40));
            }, "contrast 2.7 : 1" },
        { "wider than the panel it sits on", canvas =>
            {
                Image panel = Image(canvas, "Tab", Vector2.Zero, new Vector2(100, 40), new Color(0.1f, 0.1f, 0.2f, 1));
                Label(panel.SceneObject, "Endless Waves", Vector2.Zero, new Vector2(200, 30));
            }, "runs out of the panel" },
        { "wrapped over the lines its rect holds", canvas => Label(canvas, "Clear every stage to open the next", Vector2.Zero, new Vector2(150, 80)), null },
        { "too long to wrap into its rect", canvas => Label(canvas, "Clear every stage to open the next", Vector2.Zero, new Vector2(150, 40)), "does not fit its rect" },
        { "behind a window over the whole screen", canvas =>
            {
                Label(canvas, "A rather long caption", Vector2.Zero, new Vector2(60, 40));
                Image(canvas, "Dim", Vector2.Zero, new Vector2(1136, 640), new Color(0, 0, 0, 0.5f));
            }, null },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Faults_name_the_label_and_what_is_wrong(string screen, Action<SceneObject> build, string? fault)
    {
        var rig = new UiRig();
        build(rig.CanvasObject);

        List<string> faults = Readability.Faults(rig.Host, Color.Black);

        if (fault is null)
        {
            Assert.True(faults.Count == 0, screen + ": " + string.Join("; ", faults));
        }
        else
        {
            Assert.True(faults.Any(f => f.Contains(fault, StringComparison.Ordinal)), screen + ": " + string.Join("; ", faults));
        }
    }
}
