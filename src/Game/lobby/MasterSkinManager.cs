using Platform;
using Platform.UI;

/// <summary>
/// A colour theme: paints every active image, basic text label and text shadow of the scene with
/// the master colours (alpha kept), except objects tagged "IgnoreMasterColor".
/// </summary>
public class MasterSkinManager : Behaviour
{
    public const string IgnoreTag = "IgnoreMasterColor";

    public Color masterImageColor = new(1f, 1f, 1f, 1f);
    public Color masterTextColor = new(0f, 0f, 0f, 1f);
    public Color masterTextShadowColor = new(0.5f, 0.5f, 0.5f, 1f);
    public bool realTimeUpdate = true;

    protected override void OnStart() => UpdateColors();

    protected override void OnUpdate()
    {
        if (realTimeUpdate)
            UpdateColors();
    }

    public void UpdateColors()
    {
        if (SceneObject.Scene is not { } scene)
            return;

        foreach (Image image in scene.FindComponents<Image>())
        {
            if (!image.CompareTag(IgnoreTag))
                image.Color = Tinted(masterImageColor, image.Color);
        }

        foreach (Label label in scene.FindComponents<Label>())
        {
            // Rich labels carry their own colours in their text.
            if (label is not RichLabel && !label.CompareTag(IgnoreTag))
                label.Color = Tinted(masterTextColor, label.Color);
        }

        foreach (Shadow shadow in scene.FindComponents<Shadow>())
        {
            if (!shadow.CompareTag(IgnoreTag))
                shadow.EffectColor = Tinted(masterTextShadowColor, shadow.EffectColor);
        }
    }

    private static Color Tinted(Color master, Color own) => new(master.R, master.G, master.B, own.A);
}
