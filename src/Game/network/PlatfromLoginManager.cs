using System.Collections;
using Platform;
using Gravelmoor.Network;
using Platform.Device;

/// <summary>
/// The two outside sign-in services (Play Games, Facebook) for the title and the settings window: a
/// token goes into the login record (in memory) and to the owner's callback. Service completions may
/// arrive on any thread; they are handled on the main thread, and not at all once this object is gone.
/// </summary>
public class PlatfromLoginManager : Behaviour
{
    public const string ObjectName = "PlatformLoginManager";
    public const float ShownTimeScale = 1.1f;

    public static readonly IReadOnlyList<string> FacebookPermissions = ["email", "public_profile", "user_friends"];

    public delegate void platfromLoginCallBack(string? val);

    public delegate void platfromLoginCallBackStr2(string val, string val2);

    /// <summary>Starts the Facebook login by itself once the Facebook service has initialised.</summary>
    public bool facebookAutoLogin;
    public platfromLoginCallBack? googleCallBack;
    public platfromLoginCallBackStr2? facebookCallBack;

    /// <summary>A Facebook login that failed or was cancelled (the token callback is not called then).</summary>
    public messageCallBackVOID? facebookFailCallBack;

    private bool _facebookLoginRunning;
    private bool _facebookLoginStarted;

    private IPlayGames PlayGames => DeviceServices.PlayGames(Host!);

    private IFacebookLogin Facebook => DeviceServices.Facebook(Host!);

    public void setGoogleCallBack(platfromLoginCallBack func) => googleCallBack = func;

    public void setFacebookCallBack(platfromLoginCallBackStr2 func) => facebookCallBack = func;

    protected override void OnCreate()
    {
        PlayGames.Initialise(requestIdToken: true, requestServerAuthCode: true);
        if (Facebook.IsInitialized)
        {
            Facebook.ActivateApp();
        }
        else
        {
            Facebook.Init(() => OnMainThread(FacebookInitCallBack), shown => OnMainThread(() => OnHideGame(shown)));
        }
    }

    /// <summary>Signs in to Play Games when needed, then hands the id token (none on failure) to <see cref="googleCallBack"/>.</summary>
    public void googleLogin()
    {
        if (PlayGames.IsSignedIn)
        {
            googleCallBack?.Invoke(getGoogleToken());
            return;
        }

        PlayGames.Authenticate(ok => OnMainThread(() =>
        {
            if (!ok)
            {
                googleCallBack?.Invoke(null);
                return;
            }

            UserInfo.GetInstance().avatarURL = PlayGames.AvatarUrl;
            googleCallBack?.Invoke(getGoogleToken());
            StartRoutine(LoadGoogleImage());
        }));
    }

    /// <summary>The Play Games id token, or none when not signed in; with a token the login type becomes Google.</summary>
    public string? getGoogleToken()
    {
        if (!PlayGames.IsSignedIn || PlayGames.IdToken is not { } token)
        {
            return null;
        }

        UserInfo.GetInstance().loginData.loginType = LoginData.LoginPlatformMethod.Goolge;
        return token;
    }

    public IEnumerator LoadGoogleImage()
    {
        yield return PlayGames.LoadAvatar();
        UserInfo.GetInstance().avatatImage = PlayGames.Avatar;
    }

    public void googleLogout() => PlayGames.SignOut();

    /// <summary>Starts the Facebook login; a second start while one runs is ignored, so one sign-in sends one request.</summary>
    public void facebookLogin()
    {
        if (_facebookLoginRunning)
        {
            return;
        }

        _facebookLoginRunning = true;
        _facebookLoginStarted = true;
        Facebook.LogInWithReadPermissions(FacebookPermissions, result => OnMainThread(() => FacebookAuthCallback(result)));
    }

    public void FacebookAuthCallback(FacebookLoginResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        _facebookLoginRunning = false;
        if (result.Error is not null || result.Cancelled || !Facebook.IsLoggedIn || Facebook.CurrentAccessToken is not { } token)
        {
            facebookFailCallBack?.Invoke();
            return;
        }

        LoginData login = UserInfo.GetInstance().loginData;
        login.facebookUserID = token.UserId;
        login.facebookTokenID = token.TokenString;
        login.loginType = LoginData.LoginPlatformMethod.Facebook;
        facebookCallBack?.Invoke(token.TokenString, token.UserId);
    }

    public void facebookLogout() => Facebook.LogOut();

    /// <summary>The Facebook service is ready: activate, and run the automatic login unless one already started.</summary>
    public void FacebookInitCallBack()
    {
        if (!Facebook.IsInitialized)
        {
            return;
        }

        Facebook.ActivateApp();
        if (facebookAutoLogin && !_facebookLoginStarted)
        {
            facebookLogin();
        }
    }

    /// <summary>Time stands still while the Facebook screen covers the game.</summary>
    public void OnHideGame(bool isGameShown) => Host!.Clock.TimeScale = isGameShown ? ShownTimeScale : 0f;

    private void OnMainThread(Action action)
    {
        Host host = Host!;
        MainThreadQueue.Of(host).Post(() =>
        {
            if (this.IsAlive())
            {
                action();
            }
        });
    }
}
