/*
 * Applies the server's answers to sign-in, card-list and whole-account requests to the shared
 * UserInfo. Each Apply switches on result, which together with the reply's fields must already
 * hold the server's values. Sign-in does the most: it settles which platform identity stays, loads
 * the account through the private Apply overload, then SaveVid writes the login record. Success
 * comes back as 0, and a code without a case is handed back unchanged for the caller to interpret.
 */
namespace Gravelmoor.Network;

/// <summary>Sign-in reply: the account, the thunder clock, the content base URL and the server id.</summary>
public class Connect : ResponseData
{
    /// <summary>
    /// 105 has two sources: the server sends it, and Apply returns it itself when a 102 reply
    /// carries a Google payload that can't be processed.
    /// </summary>
    public enum CONNECT_RESULT
    {
        First_Connect = 100,
        Auto_Login = 101,
        First_Conect_Google = 102,
        First_Conect_FaceBook = 103,
        Google_Login_Fail = 105,
        FaceBook_Login_Fail = 106,
        Auto_Login_Google = 107,
        Auto_Login_Facebook = 108,
        InValid_Vid = 997,
        Connected_Another_Device = 998,
    }

    public string vid = "";
    public string content = "";
    public int elapsedTime;
    public string TestKor = "";
    public string url = "";

    protected override int Apply()
    {
        LoginData login = UserInfo.GetInstance().loginData;
        switch (result)
        {
            case (int)CONNECT_RESULT.First_Connect:
            case (int)CONNECT_RESULT.Auto_Login:
                login.googlePayLoad.clear();
                login.facebookUserID = "";
                Apply(LoginData.LoginPlatformMethod.Guest);
                return 0;
            case (int)CONNECT_RESULT.First_Conect_Google:
                // Checked before the account content, clock and URL are applied, so a refused
                // payload turns 102 into 105 with none of them loaded and no record saved here.
                if (UserInfo.GetInstance().googlePlayLoadProcess(content) != 0)
                {
                    ShowNetworkBox(GameText.PopupText.DB_Connect_Fail);
                    return (int)CONNECT_RESULT.Google_Login_Fail;
                }

                login.facebookUserID = "";
                Apply(LoginData.LoginPlatformMethod.Goolge);
                return 0;
            case (int)CONNECT_RESULT.First_Conect_FaceBook:
            case (int)CONNECT_RESULT.Auto_Login_Facebook:
                login.googlePayLoad.clear();
                Apply(LoginData.LoginPlatformMethod.Facebook);
                return 0;
            // Needs no payload processing: the Google payload already in the login data stays, and
            // just the Facebook id is dropped.
            case (int)CONNECT_RESULT.Auto_Login_Google:
                login.facebookUserID = "";
                Apply(LoginData.LoginPlatformMethod.Goolge);
                return 0;
            case (int)CONNECT_RESULT.Google_Login_Fail:
                ShowNetworkBox(GameText.PopupText.DB_Connect_Fail);
                return result;
            case (int)CONNECT_RESULT.FaceBook_Login_Fail:
                // The id is stored although the login failed; content, clock and URL are left
                // alone.
                SaveVid();
                ShowNetworkBox(GameText.PopupText.DB_Connect_Fail);
                return result;
            // 997 and 998 end here: nothing changes, no box is shown, and the caller gets the
            // code.
            default:
                return result;
        }
    }

    private void Apply(LoginData.LoginPlatformMethod loginType)
    {
        UserInfo account = UserInfo.GetInstance();
        account.setUserInfo(content);
        account.setThunderInfo(elapsedTime);
        account.loginData.loginType = loginType;
        AssetBundlesManager.GetInstance().downloadURL = url;
        // Runs last so the record is written with the login type set above. If SaveVid declines an
        // empty id, that type and the URL have changed in memory only.
        SaveVid();
    }

    /// <summary>Stores the reply's server id and writes the login record; an empty id never replaces a stored one.</summary>
    private void SaveVid()
    {
        UserInfo account = UserInfo.GetInstance();
        if (string.IsNullOrEmpty(vid) && !account.loginData.isNewUser())
        {
            Debug.LogWarning("The sign-in reply carries no account id; the stored one is kept and the login record is not rewritten.");
            return;
        }

        account.loginData.vid = vid;
        account.saveFile();
    }
}

/// <summary>Card-list reply: refills the collection.</summary>
public class ReqUserCards : ResponseData
{
    public enum ReqUserCards_RESULT
    {
        Success = 100,
        Fail = 101,
    }

    public string content = "";

    protected override int Apply()
    {
        switch (result)
        {
            case (int)ReqUserCards_RESULT.Success:
                UserInfo.GetInstance().setUserCards(content);
                return 0;
            case (int)ReqUserCards_RESULT.Fail:
                return -1;
            default:
                return result;
        }
    }
}

/// <summary>Whole-account reply (109): the content has already overwritten the account.</summary>
public class ReqUserInfo : ResponseData
{
    public enum ReqUserInfo_RESULT
    {
        Success = 100,
    }

    protected override int Apply()
    {
        if (result == (int)ReqUserInfo_RESULT.Success)
        {
            UserInfo account = UserInfo.GetInstance();
            // Relies on the content having been loaded first; run earlier, it would copy the old
            // chapter.
            account.chapterProgress = account.currChapter;
            return 0;
        }

        return result;
    }
}
