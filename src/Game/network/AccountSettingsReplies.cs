/*
 * Applies the replies behind the account settings: bundle list, device re-binding, platform
 * linking, logout, inquiry and nickname. Each Apply switches on result, changes the shared
 * UserInfo or the bundle manager, and may show a message box. Linking can take two replies:
 * ReqAccountLink notes the existing account it ran into, and ReqConfirmLinkAccount then settles
 * which id is kept. Return values are not uniform, so a caller must know the reply it handles:
 * some successes return 0, while link, confirm and nickname successes return the server's code.
 */
using Gravelmoor.GameText;

namespace Gravelmoor.Network;

/// <summary>Bundle-list reply (nothing sends the request): a changed list replaces the download list.</summary>
public class ReqAssetBundlesData : ResponseData
{
    /// <summary>
    /// Apply returns 102 as it is, while 101 and any unlisted code become 0; a caller therefore
    /// can't tell an unchanged list from a replaced one by the return value.
    /// </summary>
    public enum ReqAssetBundlesData_RESULT
    {
        Changed_Data = 100,
        No_Changed_Data = 101,
        Bundles_Name_Error = 102,
    }

    public string url = "";
    public string content = "";

    protected override int Apply()
    {
        switch (result)
        {
            case (int)ReqAssetBundlesData_RESULT.Changed_Data:
                AssetBundlesManager manager = AssetBundlesManager.GetInstance();
                // The list and its base URL are replaced together, because both come from the same
                // reply; on other codes both keep their earlier values.
                manager.processJsonData(content);
                manager.downloadURL = url;
                return 0;
            case (int)ReqAssetBundlesData_RESULT.Bundles_Name_Error:
                return result;
            default:
                return 0;
        }
    }
}

/// <summary>Re-binding the account to this device.</summary>
public class ReqResetUUID : ResponseData
{
    public enum ReqRestUUID_RESULT
    {
        Success = 100,
        Auth_Error = 101,
    }

    protected override int Apply()
    {
        switch (result)
        {
            case (int)ReqRestUUID_RESULT.Success:
                return 0;
            case (int)ReqRestUUID_RESULT.Auth_Error:
                // The stored identity was refused, so init() runs on the login data before the box
                // appears. Nothing is written to the file here.
                UserInfo.GetInstance().loginData.init();
                ShowMessageBox(PopupText.Invalid_VID);
                return -1;
            default:
                return result;
        }
    }
}

/// <summary>Linking the account to a platform identity.</summary>
public class ReqAccountLink : ResponseData
{
    public enum ReqAccountLink_RESULT
    {
        Google_Login_Success = 101,
        Facebook_Login_Success = 102,
        Google_Login_Fail = 103,
        FaceBook_Login_Fail = 104,
        Exist_Google_Data = 105,
        Exist_Facebook_Data = 106,
    }

    public string targetVid = "";
    public string content = "";

    /// <summary>
    /// Successes and found accounts return the server's code, 101, 102, 105 or 106, whereas a
    /// failed link returns 0 after its box. Zero therefore means nothing is left to do, not that
    /// the link succeeded.
    /// </summary>
    protected override int Apply()
    {
        UserInfo account = UserInfo.GetInstance();
        switch (result)
        {
            case (int)ReqAccountLink_RESULT.Google_Login_Success:
                account.googlePlayLoadProcess(content);
                account.saveFile();
                ShowMessageBox(PopupText.SuccessLinkAccount);
                return result;
            case (int)ReqAccountLink_RESULT.Facebook_Login_Success:
                // A Facebook link drops the Google payload before saving, so the file isn't
                // written with both.
                account.loginData.googlePayLoad.clear();
                account.saveFile();
                ShowMessageBox(PopupText.SuccessLinkAccount);
                return result;
            case (int)ReqAccountLink_RESULT.Google_Login_Fail:
            case (int)ReqAccountLink_RESULT.FaceBook_Login_Fail:
                ShowMessageBox(PopupText.FailLinkAccount);
                return 0;
            // The identity already belongs to another account. Its id is parked in
            // account.targetVid and nothing is saved or shown, since the player has yet to choose;
            // 105 or 106 tells the caller to ask.
            case (int)ReqAccountLink_RESULT.Exist_Google_Data:
                account.googlePlayLoadProcess(content);
                account.targetVid = targetVid;
                return result;
            case (int)ReqAccountLink_RESULT.Exist_Facebook_Data:
                account.targetVid = targetVid;
                return result;
            default:
                return result;
        }
    }
}

/// <summary>The player's choice after a link found an existing account: take it over (100) or keep this one (101).</summary>
public class ReqConfirmLinkAccount : ResponseData
{
    public enum ReqConfirmLinkAccount_RESULT
    {
        Load_Success = 100,
        Save_Success = 101,
        Invalid_TargetVID = 102,
    }

    public string changeVid = "";

    /// <summary>
    /// Both choices return their own code, 100 or 101, and an invalid target returns 0 after its
    /// box, the same convention as ReqAccountLink.
    /// </summary>
    protected override int Apply()
    {
        UserInfo account = UserInfo.GetInstance();
        switch (result)
        {
            case (int)ReqConfirmLinkAccount_RESULT.Load_Success:
                // Taking over swaps the id and saves it. The other account's cards and totals are
                // not loaded here, so UserInfo still holds the previous ones when this returns.
                account.loginData.vid = changeVid;
                account.saveFile();
                ShowMessageBox(PopupText.SuccessLinkAccount);
                return result;
            case (int)ReqConfirmLinkAccount_RESULT.Save_Success:
                // The id stays as it is. This save is the first since the link reply, because
                // codes 105 and 106 leave the file unwritten.
                account.saveFile();
                ShowMessageBox(PopupText.SuccessLinkAccount);
                return result;
            case (int)ReqConfirmLinkAccount_RESULT.Invalid_TargetVID:
                ShowMessageBox(PopupText.Invalid_VID);
                return 0;
            default:
                return result;
        }
    }
}

/// <summary>Logout: the avatar goes; the settings window does the rest.</summary>
public class ReqLogout : ResponseData
{
    public enum ReqLogout_RESULT
    {
        Success = 100,
    }

    protected override int Apply()
    {
        if (result != (int)ReqLogout_RESULT.Success)
        {
            return result;
        }

        // Cleared on success only; with another code the avatar stays and the caller gets that
        // code.
        UserInfo.GetInstance().avatarURL = "";
        return 0;
    }
}

/// <summary>Support inquiry.</summary>
public class ReqInquire : ResponseData
{
    public enum ReqInquire_RESULT
    {
        Success = 100,
    }

    public string changeVid = "";

    protected override int Apply()
    {
        if (result != (int)ReqInquire_RESULT.Success)
        {
            return result;
        }

        ShowMessageBox(PopupText.SuccessInquire);
        return 0;
    }
}

/// <summary>Nickname change; the status bar shows the new name when the lobby is open.</summary>
public class ReqChangeNickname : ResponseData
{
    public enum ReqChangeNickname_RESULT
    {
        Success = 100,
        Fail = 101,
        exist = 102,
        Already_Changed_Nickname = 103,
    }

    public string nick = "";

    protected override int Apply()
    {
        switch (result)
        {
            case (int)ReqChangeNickname_RESULT.Success:
                // The name is set before the status bar is refreshed, otherwise the bar would
                // redraw the old one. With no lobby in the scene the refresh is skipped and the
                // account alone changes. Success returns 100, not 0.
                UserInfo account = UserInfo.GetInstance();
                account.nickName = nick;
                account.changeNick = 1;
                Menu.MenuController.FindInScene()?.setUserGoods();
                return result;
            // This and the two refusals below show a box and return -1, leaving nickName and
            // changeNick as they were.
            case (int)ReqChangeNickname_RESULT.Fail:
                ShowMessageBox(PopupText.Invalid_VID);
                return -1;
            case (int)ReqChangeNickname_RESULT.exist:
                ShowMessageBox(PopupText.ExistNickName);
                return -1;
            case (int)ReqChangeNickname_RESULT.Already_Changed_Nickname:
                ShowMessageBox(PopupText.AlreadyChangedNickname);
                return -1;
            default:
                return result;
        }
    }
}
