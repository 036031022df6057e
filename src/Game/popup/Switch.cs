using Platform;
using Platform.UI;

/// <summary>An ON/OFF label pair driven by a two-position scrollbar; values between the ends change nothing.</summary>
public class Switch : Behaviour
{
    public SceneObject? txt_ON;
    public SceneObject? txt_OFF;

    /// <summary>The scrollbar whose value changes reach <see cref="OnChangeValue"/>.</summary>
    public Scrollbar? scrollbar;

    protected override void OnStart()
    {
        txt_ON = SceneObject.Find("Text-ON");
        txt_OFF = SceneObject.Find("Text-OFF");
        if (scrollbar is { } bar)
        {
            bar.OnValueChanged.AddListener(_ => OnChangeValue(bar));
        }
    }

    public void OnChangeValue(Scrollbar scrollbar)
    {
        ArgumentNullException.ThrowIfNull(scrollbar);
        if (scrollbar.Value == 0f)
        {
            txt_ON?.SetActive(false);
            txt_OFF?.SetActive(true);
        }
        else if (scrollbar.Value == 1f)
        {
            txt_ON?.SetActive(true);
            txt_OFF?.SetActive(false);
        }
    }
}
