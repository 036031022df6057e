/*
 * Takes the title scene from creation to the lobby as a chain of callbacks in which each step
 * starts the next. OnCreate finds the UI and wires the sign-in callbacks; OnStart loads the login
 * record and starts RequestDeviceId, which sets the account's uuid before it picks a sign-in path.
 * The guest, Google and Facebook paths meet in sendConnect, and from there the replies lead
 * through the user cards and the bundle list to loadGameText and loginCompleted. Steps share
 * currPacketIdx for the progress bar, the UserInfo account for credentials, and the bundle
 * manager's single handler, which is replaced before each stage that uses it.
 */
using System.Collections;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Device;
using Platform.Json;
using Platform.UI;

/// <summary>
/// The title scene's boot chain: login record, device id, sign-in (automatic by the stored type, or by
/// the three buttons), Connect, reminders, the card list, the bundle list and downloads, the text
/// bundles, then touch to start. Every way the chain can fail before the downloads leads back to the
/// sign-in panel, so the player can always try again.
/// </summary>
public class LoginManager : Behaviour
{
    public const float TitleTimeScale = 1.1f;
    /// <summary>
    /// Divisor of the bar's fill. The counted steps only reach 3/14, about 0.21, before
    /// sendRequestAssetBundleData fills the bar outright.
    /// </summary>
    public const float PacketSteps = 14f;

    /// <summary>Real seconds the advertising id may take before the install id serves instead.</summary>
    public static readonly TimeSpan AdvertisingIdTimeOut = TimeSpan.FromSeconds(5);

    public SceneObject? canvas;
    /// <summary>
    /// The title's own waiting screen, found under the canvas; it is separate from the one
    /// HttpsClientController shows and hides for its exchanges, so each has to be hidden by itself.
    /// </summary>
    public SceneObject? loadingScreen;
    public SceneObject? loginObj;
    public SceneObject? uiTouchToStart;
    public SceneObject? progressBar;
    public AnimatedProgressbar? m_progressbarUI;
    public Label? progressStateText;
    public PlatfromLoginManager? platformLoginManger;
    public int currPacketIdx;
    public float loginProcessPercent;

    /// <summary>
    /// The first answer wins: it is only assigned with ??=, so once it is set, a later answer
    /// changes nothing.
    /// </summary>
    private AdvertisingIdAnswer? _advertisingAnswer;
    private bool _lobbyRequested;

    protected override void OnCreate()
    {
        canvas = SceneObject.FindInScene("Canvas");
        loadingScreen = canvas?.Find("LoadingScreen");
        loginObj = canvas?.Find("Login");
        uiTouchToStart = canvas?.Find("Button-TouchToStart");
        progressBar = canvas?.Find("progress");
        loadingScreen?.SetActive(false);

        if (uiTouchToStart?.GetComponent<Button>() is { } start)
        {
            start.OnClick.AddListener(clickTouchToStart);
        }

        uiTouchToStart?.SetActive(false);
        m_progressbarUI = progressBar?.GetComponent<AnimatedProgressbar>();
        progressStateText = progressBar?.Find("Text-State")?.GetComponent<Label>();

        // The callbacks are set here, before OnStart can begin an automatic login, and the login
        // methods rely on this object existing when they use platformLoginManger.
        platformLoginManger = new SceneObject(PlatfromLoginManager.ObjectName).AddComponent<PlatfromLoginManager>();
        platformLoginManger.googleCallBack = googleCallBack;
        platformLoginManger.facebookCallBack = facebookCallBack;
        platformLoginManger.facebookFailCallBack = facebookFailed;
    }

    protected override void OnStart()
    {
        Host host = Host!;
        DeviceServices.Push(host).SetAutoTokenRegistration(true);
        if (canvas?.Find("Text-Version")?.GetComponent<Label>() is { } version)
        {
            version.Text = "v" + host.Application.Version;
        }

        UserInfo account = UserInfo.GetInstance();
        account.tryGetMail = false;
        host.Clock.TimeScale = TitleTimeScale;
        currPacketIdx = 0;
        // The record has to be loaded before RequestDeviceId runs, because isNewUser and the
        // stored login type decide which sign-in path is taken.
        account.loginData.load();
        StartRoutine(RequestDeviceId(host));
    }

    /// <summary>The advertising id when it is usable and answers in time; otherwise the install's own id.</summary>
    private IEnumerator RequestDeviceId(Host host)
    {
        MainThreadQueue queue = MainThreadQueue.Of(host);
        // The answer is posted to the main-thread queue, so the field is written on the same
        // thread as the loop below that polls it once per frame.
        DeviceServices.AdvertisingId(host).Request(answer => queue.Post(() => _advertisingAnswer ??= answer));
        using (var timeOut = new CancellationTokenSource(AdvertisingIdTimeOut, PacketClientSettings.Current.Time))
        {
            while (_advertisingAnswer is null && !timeOut.IsCancellationRequested)
            {
                yield return null;
            }
        }

        // The local copy stays null after a time-out, while the field then gets a placeholder. The
        // copy lets the warning say "no answer", and the placeholder makes the ??= in the request
        // callback drop an answer that comes late.
        AdvertisingIdAnswer? answer = _advertisingAnswer;
        _advertisingAnswer ??= new AdvertisingIdAnswer("", false, "No answer in time.");
        if (!InstallId.IsUsable(answer))
        {
            Debug.LogWarning("The advertising id cannot serve as the device id (" + (answer is null ? "no answer" : answer.Error.Length > 0 ? answer.Error : !answer.TrackingEnabled ? "tracking off" : "no id") + "); the install id is used.");
        }

        UserInfo account = UserInfo.GetInstance();
        account.uuid = InstallId.IsUsable(answer) ? answer!.Id : InstallId.Get();
        if (account.loginData.isNewUser())
        {
            initNewUser();
        }
        else
        {
            initAutoLogin();
        }
    }

    public void initNewUser()
    {
        initButton();
        progressBar?.SetActive(false);
    }

    /// <summary>
    /// Runs on each return to the sign-in panel, not just the first time, so it has to be
    /// repeatable; Bind replaces the old listeners for that reason.
    /// </summary>
    public void initButton()
    {
        loginObj?.SetActive(true);
        Bind("GoogleButton", clickGoogleButton);
        Bind("FacebookButton", clickFacebookButton);
        Bind("GuestButton", clickGuestLoginButton);
    }

    /// <summary>
    /// Picks the path from the stored login type; a type other than Facebook or Google signs in as
    /// a guest. Also called after a successful device reset to repeat the sign-in.
    /// </summary>
    public void initAutoLogin()
    {
        switch (UserInfo.GetInstance().loginData.loginType)
        {
            case LoginData.LoginPlatformMethod.Facebook:
                initAutoLoginFacebook();
                break;
            case LoginData.LoginPlatformMethod.Goolge:
                initAutoLoginGoogle();
                break;
            default:
                initAutoLoginGuest();
                break;
        }
    }

    public void initAutoLoginGuest()
    {
        loginObj?.SetActive(false);
        sendConnect(ConnectJson(new ConnectContent()));
        progressBar?.SetActive(true);
    }

    public void initAutoLoginGoogle()
    {
        ShowPlatformWait();
        platformLoginManger!.googleLogin();
    }

    /// <summary>
    /// The flag is set before facebookLogin is called, so the login can see that it was started
    /// automatically; clickFacebookButton makes the same call without setting it.
    /// </summary>
    public void initAutoLoginFacebook()
    {
        ShowPlatformWait();
        platformLoginManger!.facebookAutoLogin = true;
        platformLoginManger.facebookLogin();
    }

    /// <summary>
    /// Raises the packet client's loading screen and leaves the sign-in panel up, whereas the
    /// automatic path uses ShowPlatformWait. That is why googleCallBack hides both loading screens.
    /// </summary>
    public void clickGoogleButton()
    {
        HttpsClientController.GetInstance().setLoadingScreen(true);
        platformLoginManger!.googleLogin();
    }

    public void clickFacebookButton()
    {
        ShowPlatformWait();
        platformLoginManger!.facebookLogin();
    }

    public void clickGuestLoginButton() =>
        PopupManager.GetInstance().createYesNoPop(confirmGuestLogin, Text(PopupText.Message), Text(PopupText.GuestLoginDes));

    public void confirmGuestLogin()
    {
        // The panel is switched before sending because sendPacket can call backToSignIn before it
        // returns, when the packet cannot be enciphered; switching afterwards would undo that
        // return to the panel.
        progressBar?.SetActive(true);
        loginObj?.SetActive(false);
        sendConnect(ConnectJson(new ConnectContent()));
    }

    /// <summary>
    /// Ends both the automatic and the button login. A null or empty token counts as failure: the
    /// box opens and the panel comes back with its buttons bound.
    /// </summary>
    public void googleCallBack(string? tokenID)
    {
        HttpsClientController.GetInstance().setLoadingScreen(false);
        if (string.IsNullOrEmpty(tokenID))
        {
            PopupManager.GetInstance().createCheckPop(Text(PopupText.Message), Text(PopupText.GoogolLoginError), Text(PopupText.Confirm));
            loadingScreen?.SetActive(false);
            initButton();
            return;
        }

        progressBar?.SetActive(true);
        loginObj?.SetActive(false);
        loadingScreen?.SetActive(false);
        UserInfo account = UserInfo.GetInstance();
        // Kept in the login record as well as sent, since proccessReconnectDevice reads the token
        // from there if the server reports another device.
        account.loginData.googlePayLoad.googleTokenID = tokenID;
        sendConnect(ConnectJson(new ConnectContent
        {
            googleTokenID = tokenID,
            googleID = account.loginData.googlePayLoad.sub,
            avatarUrl = account.avatarURL,
        }));
    }

    public void facebookCallBack(string tokenID, string userID)
    {
        loginObj?.SetActive(false);
        progressBar?.SetActive(true);
        loadingScreen?.SetActive(false);
        sendConnect(ConnectJson(new ConnectContent
        {
            facebookTokenID = tokenID,
            facebookID = userID,
            avatarUrl = UserInfo.GetInstance().avatarURL,
        }));
    }

    /// <summary>A Facebook login that failed or was cancelled: the loading screen goes and the sign-in panel comes back.</summary>
    public void facebookFailed()
    {
        loadingScreen?.SetActive(false);
        initNewUser();
    }

    /// <summary>The Connect payload with this application's version.</summary>
    private string ConnectJson(ConnectContent content)
    {
        content.version = Host!.Application.Version;
        return JsonMapper.ToJson(content);
    }

    /// <summary>
    /// Starts the counted steps. From a count of 0 the bar shows 0/14 and the count ends at 2, one
    /// from setLoginProcessPercent and one from the line after it, so a successful reply shows
    /// 2/14. backToSignIn runs instead of recvConnect when no usable reply arrives.
    /// </summary>
    public void sendConnect(string connectString)
    {
        setLoginProcessPercent();
        currPacketIdx++;
        HttpsClientController.GetInstance().sendPacket(PacketType.Connect, connectString, recvConnect, backToSignIn);
        SetState("User Authentication");
    }

    public void recvConnect(int errorCode)
    {
        switch (errorCode)
        {
            case 0:
                setLoginProcessPercent();
                sendRequestUserCard(JsonMapper.ToJson(new ReqUserCardsContent { reqType = 3 }));
                break;
            case (int)Connect.CONNECT_RESULT.Connected_Another_Device:
                // The panel returns before the question is asked, so a player who declines can
                // sign in another way, and the step count is already 0 if the reset leads to a new
                // Connect.
                backToSignIn();
                PopupManager.GetInstance().createYesNoPop(proccessReconnectDevice, Text(PopupText.NetworkMessage), Text(PopupText.ReconnectDevice));
                break;
            default:
                // 105, 106 and 997 as asked; every other code too, so the title never stays stuck behind a box.
                backToSignIn();
                break;
        }
    }

    public void proccessReconnectDevice()
    {
        PopupManager.GetInstance().closePopup();
        LoginData login = UserInfo.GetInstance().loginData;
        var content = new ReqResetUUIDContent
        {
            accountType = (int)login.loginType,
            googleID = login.googlePayLoad.sub,
            googleTokenID = login.googlePayLoad.googleTokenID,
            facebookID = login.facebookUserID,
            facebookTokenID = login.facebookTokenID,
        };
        // No failure action is passed: recvConnect has already brought the sign-in panel back, so
        // a failed reset leaves the player there.
        HttpsClientController.GetInstance().sendPacket(PacketType.ReqResetUUID, JsonMapper.ToJson(content), callBackReqResetUUID);
    }

    public void callBackReqResetUUID(int error)
    {
        if (error == 0)
        {
            initAutoLogin();
        }
    }

    public void sendRequestUserCard(string contentString)
    {
        UserInfo.GetInstance().registerAllLoaclNotification();
        HttpsClientController.GetInstance().sendPacket(PacketType.ReqUserCards, contentString, recvRequestUserCard, backToSignIn);
        SetState("User Cards Verification");
    }

    public void recvRequestUserCard(int errorCode)
    {
        if (errorCode != 0)
        {
            backToSignIn();
            return;
        }

        setLoginProcessPercent();
        sendRequestAssetBundleData();
    }

    /// <summary>
    /// The packet client hides its loading screen before it calls a reply handler, so the screen is
    /// raised again here for the bundle list; recvAssetBundleData or the failure action takes it
    /// down.
    /// </summary>
    public void sendRequestAssetBundleData()
    {
        // A failed list shows its box and calls nothing back: the loading screen must not cover that box.
        HttpsClientController.GetInstance().setLoadingScreen(true);
        AssetBundlesManager.GetInstance().startDownloadBundleFileInfo(recvAssetBundleData, () => HttpsClientController.GetInstance().setLoadingScreen(false));
        SetState("Verify game asset data");
        SetFill(1f);
    }

    public void recvAssetBundleData(int errorCode)
    {
        HttpsClientController.GetInstance().setLoadingScreen(false);
        if (errorCode != 0)
        {
            return;
        }

        AssetBundlesManager manager = AssetBundlesManager.GetInstance();
        manager.m_progressbarUI = m_progressbarUI;
        manager.progressStateText = progressStateText;
        manager.handler = loadGameText;
        // A result of 0 is taken as nothing to wait for, so the next step is called directly;
        // otherwise it is left to the handler set above.
        if (manager.downLoadAssetBundles() == 0)
        {
            loadGameText(0);
        }
    }

    public void loadGameText(int error)
    {
        SetState("Load Game Text");
        Host host = Host!;
        string folder = host.Application.PersistentDataPath + "/Assets/AssetBundles/" + UserInfo.GetInstance().getPlatformName() + "/gametext/";
        if (!host.Files.DirectoryExists(folder))
        {
            // Without texts the lobby cannot run: say so and let the player start the chain again.
            Debug.LogError("No text bundles in " + folder + ".");
            PopupManager.GetInstance().createCheckPop(Text(PopupText.NetworkMessage), Text(PopupText.NetworkError), Text(PopupText.Confirm));
            backToSignIn();
            return;
        }

        AssetBundlesManager manager = AssetBundlesManager.GetInstance();
        // Emptied first so that the list holds only the text bundles, without doubles when the
        // chain runs a second time.
        manager.loadAssetBundleList.Clear();
        foreach (string file in host.Files.ListFiles(folder, "*" + Platform.Content.BundleFormat.BundleFileExtension))
        {
            string name = Path.GetFileName(file);
            // The bundle name is the part before the first dot, so "a.b.c" gives "a". The name
            // must contain a dot, as an index of -1 would make the range throw.
            manager.loadAssetBundleList.Add(new AssetBundleFileInfo(name[..name.IndexOf('.', StringComparison.Ordinal)], "gametext"));
        }

        // The handler is still loadGameText from recvAssetBundleData; it is replaced before
        // loading starts so that the end of loading leads on to loginCompleted instead of back
        // here.
        manager.handler = loginCompleted;
        manager.loadGameAssetBundles();
    }

    public void loginCompleted(int errorCode)
    {
        SetFill(1f);
        SetState("Complete");
        progressBar?.SetActive(false);
        uiTouchToStart?.SetActive(true);
    }

    /// <summary>Opens the lobby from its scene bundle, once however often it is pressed.</summary>
    public void clickTouchToStart()
    {
        if (_lobbyRequested)
        {
            return;
        }

        // Not reset in this class, so further presses are ignored for as long as this component
        // lives.
        _lobbyRequested = true;
        AssetBundlesManager.GetInstance().directLoadScene("menu", "Menu");
    }

    /// <summary>The bar shows the step count over 14, then the count moves on.</summary>
    public void setLoginProcessPercent()
    {
        // PacketSteps is a float, so the division keeps its fraction: 2 / 14 gives about 0.143,
        // where whole numbers would give 0.
        loginProcessPercent = currPacketIdx / PacketSteps;
        SetFill(loginProcessPercent);
        currPacketIdx++;
    }

    public void setProgress(float percent) => SetFill(percent);

    /// <summary>Back to the sign-in panel with the step count reset.</summary>
    private void backToSignIn()
    {
        // Without the reset, a new attempt after a refused card list would start its bar at 3/14
        // instead of 0.
        currPacketIdx = 0;
        initButton();
        progressBar?.SetActive(false);
    }

    /// <summary>
    /// Clears the title down to its waiting screen during a platform login. The Google and Facebook
    /// callbacks, including the failure one, must each hide that screen again.
    /// </summary>
    private void ShowPlatformWait()
    {
        loadingScreen?.SetActive(true);
        loginObj?.SetActive(false);
        progressBar?.SetActive(false);
    }

    private void Bind(string buttonName, Action click)
    {
        if (loginObj?.Find(buttonName)?.GetComponent<Button>() is not { } button)
        {
            Debug.LogWarning("The sign-in panel has no button " + buttonName + ".");
            return;
        }

        // Old listeners go first; otherwise each return to the panel would add another, and one
        // press would start several logins.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(click);
    }

    /// <summary>
    /// Does nothing when the bar is missing or no longer alive, so steps can report progress
    /// without checking for it themselves.
    /// </summary>
    private void SetFill(float value)
    {
        if (m_progressbarUI.IsAlive())
        {
            m_progressbarUI.FillAmount = value;
        }
    }

    private void SetState(string text)
    {
        if (progressStateText.IsAlive())
        {
            progressStateText.Text = text;
        }
    }

    private static string Text(PopupText key) => LocalizationGameText.GetInstance().getGameText(TextType.Popup, (int)key);
}
