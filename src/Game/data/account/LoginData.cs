using Gravelmoor.GameText;

/// <summary>The login record: how the player signs in, the server id, the tokens and the chosen language.</summary>
public class LoginData
{
    public enum LoginPlatformMethod
    {
        Guest = 0,
        Goolge = 1,
        Facebook = 2,
    }

    public LoginPlatformMethod loginType = LoginPlatformMethod.Guest;
    public string vid = "";
    public GooglePayLoad googlePayLoad = new();
    public string facebookUserID = "";
    public string facebookTokenID = "";
    public Language language = Language.NONE;

    /// <summary>Clears everything but <see cref="loginType"/>; the file is not touched.</summary>
    public void init()
    {
        vid = "";
        googlePayLoad ??= new GooglePayLoad();
        googlePayLoad.clear();
        facebookUserID = "";
        facebookTokenID = "";
        language = Language.NONE;
    }

    /// <summary>
    /// Reads the login record file into this record. A missing file, or one that cannot be read,
    /// deciphered or parsed, leaves the record cleared by <see cref="init"/>, unless the record kept
    /// aside at an earlier save can be read (its key is back): that one is put back and read.
    /// </summary>
    public void load()
    {
        if (!LocalFiles.TryLoadRestoringKept(LocalFiles.LoginRecordPath, this))
        {
            init();
        }
    }

    public bool isNewUser() => string.IsNullOrEmpty(vid);

    /// <summary>A copy for the file: the same record with the Facebook and Google tokens empty.</summary>
    public LoginData WithoutTokens() => new()
    {
        loginType = loginType,
        vid = vid,
        googlePayLoad = new GooglePayLoad { sub = googlePayLoad?.sub ?? "", azp = googlePayLoad?.azp ?? "", aud = googlePayLoad?.aud ?? "" },
        facebookUserID = facebookUserID,
        facebookTokenID = "",
        language = language,
    };
}

/// <summary>The payload of a Google sign-in token.</summary>
public class GooglePayLoad
{
    public string sub = "";
    public string azp = "";
    public string aud = "";
    public string googleTokenID = "";

    public void clear()
    {
        sub = "";
        azp = "";
        aud = "";
        googleTokenID = "";
    }
}

/// <summary>Plain content of the equipped-slot file: the unique ids of team slots 0 to 7.</summary>
public class cardEquipedData
{
    public int[] cardSlot = new int[UserInfo.limitEquipCount];
}
