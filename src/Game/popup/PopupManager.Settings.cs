/*
 * Builds the settings, language, nickname and inquiry windows and carries out what the player
 * enters in them. OpenWindow prepares the panel, copies a template, wires its close button and
 * pushes the copy on popUpStack; the create methods then fill in texts and button handlers.
 * Nickname and inquiry input is checked locally before a packet is sent, and a successful nickname
 * reply refreshes the settings window, which is found by its path. A language change goes another
 * way: it stores the choice in the login record and loads the "Menu" scene.
 */
using System.Text.RegularExpressions;
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Json;
using Platform.UI;

/// <summary>The settings window and the windows it opens: language, nickname and inquiry.</summary>
public partial class PopupManager
{
    /// <summary>
    /// Given to the window by createSettingPop and used again in SettingWindowPath, so lookup and
    /// naming stay in step.
    /// </summary>
    public const string SettingWindowName = "Popup_SettingPop";
    public const string SettingWindowPath = "Canvas/" + WindowPanelName + "/" + SettingWindowName;

    // Player input: matched in linear time whatever its length.
    private static readonly Regex NickNamePattern = new(@"^[a-zA-Z0-9가-힣]*\z", RegexOptions.CultureInvariant | RegexOptions.NonBacktracking);

    private static readonly Regex EmailPattern = new(
        @"[a-zA-Z0-9!#$%&'*+/=?^_`{|}~-]+(?:\.[a-zA-Z0-9!#$%&'*+/=?^_`{|}~-]+)*@(?:[a-zA-Z0-9](?:[a-zA-Z0-9-]*[a-zA-Z0-9])?\.)+[a-zA-Z0-9](?:[a-zA-Z0-9-]*[a-zA-Z0-9])?",
        RegexOptions.CultureInvariant | RegexOptions.NonBacktracking);

    public void createSettingPop()
    {
        SceneObject? window = OpenWindow(popupUIData?.Popup_Setting, nameof(PopupUIData.Popup_Setting), PopupText.Setting);
        if (window is not null)
        {
            // Without this name the nickname callback could not find the window through
            // SettingWindowPath.
            window.Name = SettingWindowName;
        }
    }

    public void createLanguagePop()
    {
        SceneObject? window = OpenWindow(popupUIData?.Popup_Language, nameof(PopupUIData.Popup_Language), PopupText.Language);
        if (window is null)
        {
            return;
        }

        Bind(window, "Scroll View/Viewport/Content/Eng-Button", () => changeLanguage((int)Language.ENG));
        Bind(window, "Scroll View/Viewport/Content/Kr-Button", () => changeLanguage((int)Language.KR));
        Bind(window, "Scroll View/Viewport/Content/Ru-Button", () => changeLanguage((int)Language.RU));
    }

    public void createChangeNickPop()
    {
        SceneObject? window = OpenWindow(popupUIData?.Popup_Nickname, nameof(PopupUIData.Popup_Nickname), PopupText.ChangeNickName);
        if (window is null)
        {
            return;
        }

        SetText(window, "Text-Des", Text(PopupText.ChangeNickNameDes));
        SetText(window, "ChangeButton/Text-Change", Text(PopupText.Change));
        InputField? input = Child(window, "InputField-Nickname")?.GetComponent<InputField>();
        // The field is read when the button is clicked, not when the window is built. A missing
        // field counts as "", which fails the length check and brings up the error message.
        Bind(window, "ChangeButton", () => CheckNickName(input?.Text ?? ""));
    }

    public void createInquirePop()
    {
        SceneObject? window = OpenWindow(popupUIData?.Popup_Inquire, nameof(PopupUIData.Popup_Inquire), PopupText.Inquire);
        if (window is null)
        {
            return;
        }

        SetText(window, "SendButton/Text-Send", Text(PopupText.Send));
        InputField? message = Child(window, "InputField")?.GetComponent<InputField>();
        InputField? address = Child(window, "InputField-Email")?.GetComponent<InputField>();
        Hint(window, "InputField-Email", address, MenuText.InquireAddress);
        Hint(window, "InputField", message, MenuText.InquireText);
        Bind(window, "SendButton", () => sendEmail(message?.Text ?? "", address?.Text ?? ""));
    }

    /// <summary>The field's hint (its child "Text-Hint"), a Menu text shown while the field is empty.</summary>
    private void Hint(SceneObject window, string field, InputField? input, MenuText text)
    {
        if (Child(window, field + "/Text-Hint") is not { } hint)
        {
            return;
        }

        SetText(window, field + "/Text-Hint", LocalizationGameText.GetInstance().getGameText(TextType.Menu, (int)text));
        // A null input fails the pattern just as an empty text does, so the hint shows in both
        // cases. This sets the first state; the listener below follows later edits.
        hint.SetActive(input is not { Text.Length: > 0 });
        input?.OnValueChanged.AddListener(v => hint.SetActive(v.Length == 0));
    }

    /// <summary>Records the language, saves the login record (a failed save keeps the old one) and reloads the lobby.</summary>
    public void changeLanguage(int lang)
    {
        // The cast checks no range; callers pass values of the Language enum.
        var language = (Language)lang;
        LocalizationGameText.GetInstance().setLanguage(language);
        UserInfo account = UserInfo.GetInstance();
        // Set before saveFile so that the saved record holds the new language. If saving fails,
        // the choice still applies in memory and the scene still loads.
        account.loginData.language = language;
        if (!account.saveFile())
        {
            Debug.LogWarning("The login record was not saved; the previous one is kept.");
        }

        LoadScene("Menu");
    }

    /// <summary>
    /// Does not check the nickname itself; CheckNickName does that before calling. The reply comes
    /// back as a number to the callback below.
    /// </summary>
    public void sendChangeNickPacket(string nick) =>
        HttpsClientController.GetInstance().sendPacket(PacketType.ReqChangeNickname, JsonMapper.ToJson(new ReqChangeNicknameContent { nick = nick }), callbackReqChangeNickNameContent);

    public void callbackReqChangeNickNameContent(int error)
    {
        // On any other result the nickname window is left as it is and no message is shown from
        // here.
        if (error != (int)ReqChangeNickname.ReqChangeNickname_RESULT.Success)
        {
            return;
        }

        closePopup();
        // The null-conditional chain skips the refresh when the settings window or its component
        // is absent; the success message still follows.
        SceneObject.FindInScene(SettingWindowPath, Host)?.GetComponent<PopupSetting>()?.setButtonState();
        createCheckPop(Text(PopupText.Message), Text(PopupText.SuccessChangeNickName), Text(PopupText.Confirm));
    }

    /// <summary>True when an address is found anywhere in the text (surrounding words are allowed).</summary>
    public bool IsValidEmail(string email) => EmailPattern.IsMatch(email);

    public void sendEmail(string text, string address)
    {
        if (IsValidEmail(address) && text.Length > 0)
        {
            // Reached only with valid input. The other branch does not close the inquiry window,
            // so the player can correct what was typed.
            closePopup();
            var content = new ReqInquireContent { emailAddress = address, text = text };
            HttpsClientController.GetInstance().sendPacket(PacketType.ReqInquire, JsonMapper.ToJson(content), callBackReqInquire);
        }
        else
        {
            createCheckPop(Text(PopupText.Message), Text(PopupText.CheckEmailAndText), Text(PopupText.Confirm));
        }
    }

    public void callBackReqInquire(int error)
    {
    }

    /// <summary>3 to 12 Latin letters, digits or precomposed Hangul syllables.</summary>
    public static bool IsValidNickName(string nick) => nick.Length is >= 3 and <= 12 && NickNamePattern.IsMatch(nick);

    /// <summary>Loads a scene at the end of the frame; a scene the build does not have is logged instead.</summary>
    internal void LoadScene(string name)
    {
        // Host must be set before this is called; a null Host throws here.
        if (!Host!.Scenes.CanLoad(name))
        {
            Debug.LogError("Scene " + name + " is not available.");
            return;
        }

        Host.Scenes.LoadScene(name);
    }

    private void CheckNickName(string nick)
    {
        // Keeps names of the wrong length or with other characters from being sent: "ab" is too
        // short and leads to the message instead.
        if (IsValidNickName(nick))
        {
            sendChangeNickPacket(nick);
        }
        else
        {
            createCheckPop(Text(PopupText.Message), Text(PopupText.CheckNickName), Text(PopupText.Confirm));
        }
    }

    /// <summary>Layer, panel, the window with its title and close button, sized and pushed.</summary>
    private SceneObject? OpenWindow(SceneObject? template, string templateName, PopupText title)
    {
        // The panel is prepared before the copy is made because setPopupSIze below needs
        // popWindowPanel. When the template cannot be copied, nothing is pushed and the caller
        // gets null, which it must check before filling in the window.
        addPopWindowPanel();
        ShowPanel();
        SceneObject? window = CopyTemplate(template, templateName, null);
        if (window is null)
        {
            return null;
        }

        SetText(window, "Text-Title", Text(title));
        FindButton(window, "Button-Close")?.OnClick.AddListener(closePopup);
        setPopupSIze(window, popWindowPanel);
        popUpStack.Push(window);
        return window;
    }
}
