using Platform.UI;

/// <summary>Binds a window button to exactly one handler, dropping what the template or an earlier binding left.</summary>
internal static class ButtonBinding
{
    public static void Rebind(Button? button, Action onClick)
    {
        if (button is null)
        {
            return;
        }

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(onClick);
    }
}
