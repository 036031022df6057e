using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>
/// A transform write takes the anchored position from where the anchors sit in the parent; that place is kept
/// between writes, so every change that moves it must be seen by the next write.
/// </summary>
public class AnchorReferenceTests
{
    public static TheoryData<string> Changes => new()
    {
        "outer size",
        "inner pivot",
        "inner anchors",
        "reparent",
        "grid cell size",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_write_after_a_change_up_the_chain_keeps_local_and_anchored_position_in_line(string change)
    {
        var rig = new UiRig();
        RectTransform outer = UiRig.Rect(rig.CanvasObject, "Outer", Vector2.Zero, new Vector2(400f, 200f));
        RectTransform inner = UiRig.Rect(outer.SceneObject, "Inner", Vector2.Zero, Vector2.Zero);
        inner.AnchorMin = Vector2.Zero;
        inner.AnchorMax = Vector2.One;
        RectTransform other = UiRig.Rect(rig.CanvasObject, "Other", new Vector2(50f, 0f), new Vector2(120f, 80f));
        RectTransform label = UiRig.Rect(inner.SceneObject, "Label", Vector2.Zero, new Vector2(10f, 10f));
        label.AnchorMin = Vector2.Zero;
        label.AnchorMax = Vector2.Zero;
        GridLayoutGroup? grid = change == "grid cell size" ? outer.SceneObject.AddComponent<GridLayoutGroup>() : null;

        label.LocalPosition = new Vector3(10f, 10f, 0f);
        label.LocalScale = new Vector3(2f, 2f, 1f);
        switch (change)
        {
            case "outer size":
                outer.SizeDelta = new Vector2(600f, 300f);
                break;
            case "inner pivot":
                inner.Pivot = Vector2.Zero;
                break;
            case "inner anchors":
                inner.AnchorMax = new Vector2(0.5f, 1f);
                break;
            case "reparent":
                label.SceneObject.SetParent(other.SceneObject);
                break;
            case "grid cell size":
                grid!.CellSize = new Vector2(30f, 60f);
                break;
        }

        label.LocalPosition = new Vector3(30f, 40f, 0f);
        label.LocalScale = new Vector3(3f, 3f, 1f);
        // Laying out from the anchored position taken at the write puts the label where it is.
        Vector3 placed = label.LocalPosition;
        label.RefreshLayout();
        Assert.Equal(placed, label.LocalPosition);
    }
}
