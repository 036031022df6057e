using Gravelmoor.Testing;
using Main.Unit;
using Platform;
using Platform.UI;

namespace Gravelmoor.Tests.Battle.Views;

/// <summary>
/// The motion pass brings what the next tracks and numbers reach into the cache by object address, so
/// many lines of each: what the step reads of each such object must lie in them.
/// </summary>
public sealed class ViewMotionLayoutTests
{
    [Fact]
    public void Each_hinted_object_holds_what_the_step_reads_in_the_lines_brought_in()
    {
        using var harness = new SceneHarness();
        var canvas = new SceneObject("Canvas");
        Label text = canvas.AddComponent<Label>();
        CanvasGroup group = canvas.AddComponent<CanvasGroup>();
        (string What, int End, int Lines)[] cases =
        [
            ("track", FieldLayout.End(new ViewMotion.Track()), ViewMotion.TrackLines),
            ("label transform", FieldLayout.End(canvas.Transform), ViewMotion.TransformLines),
            ("object", FieldLayout.End(canvas), ViewMotion.ObjectLines),
            ("canvas group", FieldLayout.End(group), ViewMotion.GroupLines),
            // The fade reads the text's colour and liveness.
            ("text", FieldLayout.End(text, "<Color>k__BackingField", "_marked", "_removed", "_object"), ViewMotion.TextLines),
        ];
        foreach ((string what, int end, int lines) in cases)
        {
            Assert.True(end <= lines * CacheHint.LineBytes, $"the {what}'s fields end at byte {end}, past its {lines} hinted lines.");
        }
    }
}
