/// <summary>
/// The one-button message box the account shows (<c>PopupManager.createCheckPop(title, discription,
/// buttonText)</c>). The popup service sets <see cref="createCheckPop"/> when it exists; until then the
/// message goes to the log, so it is never lost silently.
/// </summary>
public static class AccountMessageBox
{
    /// <summary>Opens the box with title, text and button texts: the current host's (see <see cref="Gravelmoor.GameServices.CheckPop"/>).</summary>
    public static Action<string, string, string>? createCheckPop
    {
        get => Gravelmoor.GameServices.Current.CheckPop;
        set => Gravelmoor.GameServices.Current.CheckPop = value;
    }

    public static void Show(string title, string discription, string buttonText)
    {
        if (createCheckPop is { } show)
        {
            show(title, discription, buttonText);
        }
        else
        {
            Debug.LogWarning("No popup service for the message box: " + title + ": " + discription);
        }
    }
}
