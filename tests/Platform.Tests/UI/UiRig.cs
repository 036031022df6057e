using Platform.Input;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A host with a 1136 × 640 screen, one overlay canvas and a scripted driver.</summary>
internal sealed class UiRig
{
    public UiRig(int width = 1136, int height = 640)
    {
        Host = new Host();
        Screen.Of(Host).SetResolution(width, height);
        Canvas = new SceneObject("Canvas", rectTransform: true).AddComponent<Canvas>();
        Driver = new ScriptedInput(Host);
    }

    public Host Host { get; }

    public Canvas Canvas { get; }

    public ScriptedInput Driver { get; }

    public SceneObject CanvasObject => Canvas.SceneObject;

    /// <summary>A rect child at a centre-anchored position with a size.</summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, rectTransform: true);
        o.SetParent(parent, keepWorld: false);
        RectTransform r = o.RectTransform!;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>A button with an image at a screen-centre-relative position; counts its clicks.</summary>
    public (Button Button, Func<int> Clicks) Button(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        RectTransform r = Rect(parent, name, position, size);
        r.SceneObject.AddComponent<Image>();
        Button b = r.SceneObject.AddComponent<Button>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        return (b, () => clicks);
    }
}
