/*
 * Wires the settings buttons to popups and runs the guest account link and the logout. A link
 * starts with SaveLoginState, goes through the platform login to SendLink, and its result arrives
 * in callBackReqAccountLink. If the platform account already has data, two questions in turn lead
 * to SendConfirm or to cancelSavedAccountData. The saved login type and language are shared by all
 * these steps, and the failing branches write them back through RestoreLoginState. Logout clears
 * local state only after the server has answered 0.
 */
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Json;
using Platform.UI;

/// <summary>
/// The settings window: player id and version, nickname, inquiry, language, logout, exit, and linking a guest
/// account to Google or Facebook. A link that fails or is declined puts back the login type and language the
/// record had before it started, so a guest never keeps a platform login type without a platform account.
/// </summary>
public class PopupSetting : Behaviour
{
    public const string LabelName = "Text (TMP)";

    public Label? textVid;
    public Label? textVersion;
    public Label? textSound;
    public SceneObject? objSound;
    public SceneObject? objNickName;
    public SceneObject? objInquire;
    public SceneObject? objLanguage;
    public SceneObject? objLogout;
    public SceneObject? objGoogle;
    public SceneObject? objFacebook;
    public SceneObject? objExit;
    public PlatfromLoginManager? platformLoginManger;

    /// <summary>
    /// Written by SaveLoginState when a link starts and read by RestoreLoginState. Before the first
    /// save they hold default values, so restoring then would overwrite the record with those.
    /// </summary>
    private LoginData.LoginPlatformMethod _savedLoginType;
    private Language _savedLanguage;

    protected override void OnCreate()
    {
        Bind(objNickName, onClickNickNameButton);
        Bind(objInquire, onClickInquireButton);
        Bind(objLanguage, onClickLanguagButton);
        Bind(objLogout, onClickLogoutButton);
        Bind(objGoogle, onClickGoogleButton);
        Bind(objFacebook, onClickFacebookButton);
        Bind(objExit, onClickExitButton);
        if (textVid is not null)
        {
            textVid.Text = PopupManager.Text(PopupText.PlayerId) + " : " + UserInfo.GetInstance().loginData.vid;
        }
    }

    protected override void OnStart()
    {
        if (textVersion is not null)
        {
            textVersion.Text = "v" + Host!.Application.Version;
        }

        // The buttons are set once on start and again after a successful link, since both the
        // login type and the nickname state decide what can be pressed.
        setButtonState();
    }

    public void onClickNickNameButton() => PopupManager.GetInstance().createChangeNickPop();

    public void onClickInquireButton() => PopupManager.GetInstance().createInquirePop();

    public void onClickLanguagButton() => PopupManager.GetInstance().createLanguagePop();

    /// <summary>
    /// Yes runs confirmLogout; No only closes the question, because this overload takes a single
    /// callback.
    /// </summary>
    public void onClickLogoutButton() => PopupManager.GetInstance().createYesNoPop(confirmLogout, Text(PopupText.Message), Text(PopupText.CheckLogOutDes));

    public void onClickExitButton() => PopupManager.GetInstance().createYesNoPop(exit, Text(PopupText.Exit), Text(PopupText.ExitDes));

    public void exit() => Host!.Application.Quit();

    public void onClickGoogleButton()
    {
        // The state has to be saved before the login starts, so that a later failure can bring
        // back the values from before the attempt.
        SaveLoginState();
        HttpsClientController.GetInstance().setLoadingScreen(true);
        PlatfromLoginManager login = PlatformLogin();
        // The callback is set before googleLogin is called, so a result that arrives at once still
        // finds it.
        login.googleCallBack = googleCallBack;
        login.googleLogin();
    }

    public void onClickFacebookButton()
    {
        SaveLoginState();
        HttpsClientController.GetInstance().setLoadingScreen(true);
        PlatfromLoginManager login = PlatformLogin();
        login.facebookCallBack = facebookCallBack;
        // Facebook reports failure through its own callback, while Google reports it as an empty
        // token to googleCallBack.
        login.facebookFailCallBack = facebookFailCallBack;
        login.facebookLogin();
    }

    public void googleCallBack(string? tokenID)
    {
        // A null or empty token means the login failed: nothing is sent, the record is restored,
        // and the loading screen goes before the message opens.
        if (string.IsNullOrEmpty(tokenID))
        {
            RestoreLoginState();
            HttpsClientController.GetInstance().setLoadingScreen(false);
            PopupManager.GetInstance().createCheckPop(Text(PopupText.Message), Text(PopupText.GoogolLoginError), Text(PopupText.Confirm));
            return;
        }

        SendLink(new ReqAccountLinkContent { accountType = (int)LoginData.LoginPlatformMethod.Goolge, googleTokenID = tokenID });
    }

    /// <summary>
    /// Both values go into the request, with accountType telling the server which platform's fields
    /// to read.
    /// </summary>
    public void facebookCallBack(string tokenID, string userID) =>
        SendLink(new ReqAccountLinkContent { accountType = (int)LoginData.LoginPlatformMethod.Facebook, facebookTokenID = tokenID, facebookID = userID });

    /// <summary>A failed or cancelled Facebook login: the loading screen goes and the player is told.</summary>
    public void facebookFailCallBack()
    {
        RestoreLoginState();
        HttpsClientController.GetInstance().setLoadingScreen(false);
        PopupManager.GetInstance().createCheckPop(Text(PopupText.Message), Text(PopupText.FailLinkAccount), Text(PopupText.Confirm));
    }

    /// <summary>
    /// Success only refreshes the buttons, and existing data asks the player what to do. Any other
    /// code counts as a failed link and restores the record.
    /// </summary>
    public void callBackReqAccountLink(int error)
    {
        switch (error)
        {
            case (int)ReqAccountLink.ReqAccountLink_RESULT.Google_Login_Success:
            case (int)ReqAccountLink.ReqAccountLink_RESULT.Facebook_Login_Success:
                setButtonState();
                break;
            case (int)ReqAccountLink.ReqAccountLink_RESULT.Exist_Google_Data:
            case (int)ReqAccountLink.ReqAccountLink_RESULT.Exist_Facebook_Data:
                // The login state is not restored at this point, because SendConfirm still sends
                // the record's current loginType if the player accepts either question.
                PopupManager.GetInstance().createYesNoPop(confirmLoadAccountData, cancleLoadAccountData, Text(PopupText.Message), Text(PopupText.ExistDataLinkAccountDes1));
                break;
            default:
                RestoreLoginState();
                break;
        }
    }

    /// <summary>
    /// Accepting the first question sends isLoading 1; declining it leads to the second question,
    /// where accepting sends 0.
    /// </summary>
    public void confirmLoadAccountData() => SendConfirm(1);

    /// <summary>
    /// This runs as the No callback of the first question, which is already off the stack by then,
    /// so the second question takes its place instead of stacking over it.
    /// </summary>
    public void cancleLoadAccountData() =>
        PopupManager.GetInstance().createYesNoPop(confirmSavedAccountData, cancelSavedAccountData, Text(PopupText.Message), Text(PopupText.ExistDataLinkAccountDes2));

    public void confirmSavedAccountData() => SendConfirm(0);

    /// <summary>Both questions declined: the record is emptied in memory but keeps its vid, login type and language.</summary>
    public void cancelSavedAccountData()
    {
        LoginData login = UserInfo.GetInstance().loginData;
        // The vid is copied out before init empties the record. Login type and language need no
        // copy here, since RestoreLoginState takes them from the values saved when the link began.
        string vid = login.vid;
        login.init();
        login.vid = vid;
        RestoreLoginState();
    }

    public void callBackReqConfirmLinkAccountContent(int error)
    {
        switch (error)
        {
            case (int)ReqConfirmLinkAccount.ReqConfirmLinkAccount_RESULT.Load_Success:
                // After a load the used asset bundles are released before the Title scene starts
                // again; after a save the player stays in this window and only the buttons change.
                UserInfo.GetInstance().releaseUsedAssetBundleList();
                PopupManager.GetInstance().LoadScene("Title");
                break;
            case (int)ReqConfirmLinkAccount.ReqConfirmLinkAccount_RESULT.Save_Success:
                setButtonState();
                break;
            default:
                RestoreLoginState();
                break;
        }
    }

    public void confirmLogout()
    {
        var content = new ReqLogoutContent { accountType = (int)UserInfo.GetInstance().loginData.loginType };
        // Nothing local changes until callBackReqLogout gets its answer, so this request needs no
        // restore callback, unlike the link requests.
        HttpsClientController.GetInstance().sendPacket(PacketType.ReqLogout, JsonMapper.ToJson(content), callBackReqLogout);
    }

    public void callBackReqLogout(int error)
    {
        // On an error the player stays logged in: the record file, the platform logins and the
        // record in memory are left as they were.
        if (error != 0)
        {
            return;
        }

        Host host = Host!;
        if (host.Files.Exists(LocalFiles.LoginRecordPath))
        {
            host.Files.Delete(LocalFiles.LoginRecordPath);
        }

        PlatfromLoginManager login = PlatformLogin();
        // Both platforms are logged out whatever the current login type is, so there is no need to
        // look at loginType before init resets the record.
        login.googleLogout();
        login.facebookLogout();
        UserInfo account = UserInfo.GetInstance();
        account.releaseUsedAssetBundleList();
        account.loginData.init();
        PopupManager.GetInstance().LoadScene("Title");
    }

    public void setButtonState()
    {
        UserInfo account = UserInfo.GetInstance();
        // Only a guest can link, so once loginType has another value both platform buttons are
        // disabled.
        bool guest = account.loginData.loginType == LoginData.LoginPlatformMethod.Guest;
        SetInteractable(objGoogle, guest);
        SetInteractable(objFacebook, guest);
        bool canChangeNick = account.changeNick == 0;
        SetInteractable(objNickName, canChangeNick);
        if (ButtonLabel(objNickName) is { } nickLabel)
        {
            Color c = nickLabel.Color;
            // Only the alpha changes: with changeNick 0 the label is fully opaque, with any other
            // value it is drawn at 0.5 to match the disabled button.
            nickLabel.Color = new Color(c.R, c.G, c.B, canChangeNick ? 1f : 0.5f);
        }

        SetLabel(objSound, PopupText.SoundOff);
        SetLabel(objNickName, PopupText.ChangeNickName);
        SetLabel(objInquire, PopupText.Inquire);
        SetLabel(objLanguage, PopupText.Language);
        SetLabel(objLogout, PopupText.Logout);
        SetLabel(objExit, PopupText.Exit);
    }

    /// <summary>The sign-in component: a new "PlatformLoginManager" the first time, afterwards the scene's object of that name.</summary>
    private PlatfromLoginManager PlatformLogin()
    {
        // The field mainly records that a component was created before. Once it is set, the lookup
        // by name decides which one is returned, and a new object replaces the field if none is
        // found.
        if (platformLoginManger is null)
        {
            platformLoginManger = new SceneObject(PlatfromLoginManager.ObjectName).AddComponent<PlatfromLoginManager>();
            return platformLoginManger;
        }

        return SceneObject.FindInScene(PlatfromLoginManager.ObjectName, Host)?.GetComponent<PlatfromLoginManager>() is { } found
            ? found
            : platformLoginManger = new SceneObject(PlatfromLoginManager.ObjectName).AddComponent<PlatfromLoginManager>();
    }

    /// <summary>
    /// RestoreLoginState is handed over next to the result handler, so that the record can also be
    /// put back when no result code reaches callBackReqAccountLink.
    /// </summary>
    private void SendLink(ReqAccountLinkContent content) =>
        HttpsClientController.GetInstance().sendPacket(PacketType.ReqAccountLink, JsonMapper.ToJson(content), callBackReqAccountLink, RestoreLoginState);

    /// <summary>
    /// The account type and targetVid are read from UserInfo when the player answers, so both must
    /// still describe the pending link at that moment.
    /// </summary>
    private void SendConfirm(int isLoading)
    {
        UserInfo account = UserInfo.GetInstance();
        var content = new ReqConfirmLinkAccountContent { accountType = (int)account.loginData.loginType, isLoading = isLoading, targetVid = account.targetVid };
        HttpsClientController.GetInstance().sendPacket(PacketType.ReqConfirmLinkAccount, JsonMapper.ToJson(content), callBackReqConfirmLinkAccountContent, RestoreLoginState);
    }

    private void SaveLoginState()
    {
        LoginData login = UserInfo.GetInstance().loginData;
        (_savedLoginType, _savedLanguage) = (login.loginType, login.language);
    }

    private void RestoreLoginState()
    {
        LoginData login = UserInfo.GetInstance().loginData;
        (login.loginType, login.language) = (_savedLoginType, _savedLanguage);
    }

    private static void Bind(SceneObject? obj, Action onClick) => ButtonBinding.Rebind(obj?.GetComponent<Button>(), onClick);

    private static void SetInteractable(SceneObject? obj, bool interactable)
    {
        if (obj?.GetComponent<Button>() is { } button)
        {
            button.Interactable = interactable;
        }
    }

    /// <summary>
    /// Yields null if the object, its child named LabelName or the Label is missing; SetLabel and
    /// setButtonState then skip the label without logging.
    /// </summary>
    private static Label? ButtonLabel(SceneObject? obj) => obj?.Find(LabelName)?.GetComponent<Label>();

    private static void SetLabel(SceneObject? obj, PopupText key)
    {
        if (ButtonLabel(obj) is { } label)
        {
            label.Text = Text(key);
        }
    }

    private static string Text(PopupText key) => PopupManager.Text(key);
}
